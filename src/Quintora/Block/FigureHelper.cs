namespace Quintora.Block;

/// <summary>The catalogue of the twenty figures every tray is drawn from, built once.</summary>
public static class FigureHelper
{
    // Each figure is a 5 × 5 matrix with its shape in the low corner; rows listed are m[i] (x = i), y from 0.
    public static readonly byte[,] figure1 = M([1]);
    public static readonly byte[,] figure2 = M([1, 1], [1, 1]);
    public static readonly byte[,] figure3 = M([1, 1, 1], [1, 0, 0]);
    public static readonly byte[,] figure4 = M([1, 1, 1], [0, 0, 1]);
    public static readonly byte[,] figure5 = M([1, 1, 1], [0, 1, 0]);
    public static readonly byte[,] figure6 = M([1], [1], [1], [1]);
    public static readonly byte[,] figure7 = M([1, 1], [0, 1, 1]);
    public static readonly byte[,] figure8 = M([0, 1, 1], [1, 1]);
    public static readonly byte[,] figure9 = M([1, 1, 1]);
    public static readonly byte[,] figure10 = M([1, 1]);
    public static readonly byte[,] figure11 = M([1, 1], [1]);
    public static readonly byte[,] figure12 = M([1, 1], [0, 1]);
    public static readonly byte[,] figure13 = M([1, 1, 1], [1, 1]);
    public static readonly byte[,] figure14 = M([1, 1, 1], [0, 1, 1]);
    public static readonly byte[,] figure15 = M([1, 1, 1], [1, 0, 1]);
    public static readonly byte[,] figure16 = M([0, 1], [1, 1, 1], [0, 1]);
    public static readonly byte[,] figure17 = M([1, 1, 1], [1], [1]);
    public static readonly byte[,] figure18 = M([1, 1, 1], [0, 0, 1], [0, 0, 1]);
    public static readonly byte[,] figure19 = M([1, 1, 1, 1, 1]);
    public static readonly byte[,] figure20 = M([1, 1, 1], [0, 1], [0, 1]);

    static readonly int[] Complexities = [0, 1, 2, 2, 2, 2, 2, 2, 1, 1, 1, 1, 3, 3, 3, 3, 3, 3, 3, 3];

    /// <summary>The twenty figures in catalogue order; shared by every tray.</summary>
    public static readonly IReadOnlyList<GameFigure> AllFigures = Build();

    // A restored tray's figures are all of class 1; those of the catalogue's shapes are made once.
    static readonly GameFigure[] RestoredFigures = [.. AllFigures.Select(f => new GameFigure(f.GetMatrix, 1).Prepare())];

    /// <summary>The figure a saved tray's <paramref name="matrix"/> comes back as, of class 1.</summary>
    public static GameFigure Restored(byte[,] matrix)
    {
        for (var k = 0; k < RestoredFigures.Length; k++)
            if (RestoredFigures[k].GetMatrix.Compare(matrix)) return RestoredFigures[k];
        return new GameFigure(matrix, 1).Prepare();
    }

    /// <summary>A new array of the catalogue figures of class <paramref name="c"/>, in catalogue order.</summary>
    public static GameFigure[] GetGameFigures(int c)
    {
        var result = new List<GameFigure>();
        foreach (var f in AllFigures)
            if (f.Complexity == c) result.Add(f);
        return [.. result];
    }

    static GameFigure[] Build()
    {
        byte[][,] matrices =
        [
            figure1, figure2, figure3, figure4, figure5, figure6, figure7, figure8, figure9, figure10,
            figure11, figure12, figure13, figure14, figure15, figure16, figure17, figure18, figure19, figure20,
        ];
        var all = new GameFigure[matrices.Length];
        for (var i = 0; i < all.Length; i++) all[i] = new GameFigure(matrices[i], Complexities[i]).Prepare();
        return all;
    }

    static byte[,] M(params byte[][] rows)
    {
        var m = new byte[5, 5];
        for (var i = 0; i < rows.Length; i++)
            for (var j = 0; j < rows[i].Length; j++) m[i, j] = rows[i][j];
        return m;
    }
}
