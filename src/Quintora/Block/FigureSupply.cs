using Quintora.Engine.Timing;

namespace Quintora.Block;

/// <summary>
/// Draws a new tray by the difficulty tier the score has reached: one figure that fits the board for sure,
/// perhaps one that fits nowhere (the tier's Bad chance), the rest from the whole catalogue, shuffled and cut
/// to the tray's size.
/// </summary>
public sealed class FigureSupply(IRandom random)
{
    readonly IRandom _random = random;
    // Taken when the board is built, so the catalogue and its turns are made then, not with the first tray.
    readonly IReadOnlyList<GameFigure> _all = FigureHelper.AllFigures;
    readonly List<GameFigure> _good = new(20);
    readonly List<GameFigure> _bad = new(20);
    readonly List<GameFigure> _choices = new(20);
    readonly List<GameFigure> _pool = new(20);

    /// <summary>The catalogue figures that fitted when the last tray was drawn.</summary>
    public IReadOnlyList<GameFigure> Good => _good;

    /// <summary>r uniform over 0..100: below Zero 0, below One 1, below Two 2, else 3.</summary>
    public int GetComplexityFigure(ComplexityFigure tier)
    {
        var r = _random.Range(0, 101);
        return r < tier.Zero ? 0 : r < tier.One ? 1 : r < tier.Two ? 2 : 3;
    }

    /// <summary>
    /// Fills <paramref name="tray"/> with <paramref name="count"/> figures for <paramref name="grid"/>; false,
    /// with an empty tray, when no catalogue figure fits at all (the turn is over).
    /// </summary>
    public bool NewTray(BlockGrid grid, ComplexityFigure tier, int count, List<GameFigure> tray)
    {
        tray.Clear();
        var all = _all;
        grid.CheckGameFigure(all, _good);
        _bad.Clear();
        for (var k = 0; k < all.Count; k++) if (!Holds(_good, all[k])) _bad.Add(all[k]);

        var c = GetComplexityFigure(tier);
        Pick(_good, c);
        if (_choices.Count == 0) return false;
        tray.Add(_choices[_random.Range(0, _choices.Count)]);

        if (tier.Bad > 0 && _bad.Count > 0 && (tier.Bad >= 100 || _random.Range(0, 100) < tier.Bad))
            tray.Add(_bad[_random.Range(0, _bad.Count)]);

        _pool.Clear();
        _pool.AddRange(all);
        Shuffle(_pool);
        while (tray.Count < count)
        {
            Pick(_pool, GetComplexityFigure(tier));
            tray.Add(_choices[_random.Range(0, _choices.Count)]);
        }
        Shuffle(tray);
        if (tray.Count > count) tray.RemoveRange(count, tray.Count - count);
        return true;
    }

    static bool Holds(List<GameFigure> list, GameFigure figure)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], figure)) return true;
        return false;
    }

    // The figures of class c, stepping c down while there are none.
    void Pick(List<GameFigure> from, int c)
    {
        while (true)
        {
            _choices.Clear();
            foreach (var f in from) if (f.Complexity == c) _choices.Add(f);
            if (_choices.Count > 0 || c <= 0) return;
            c--;
        }
    }

    /// <summary>Fisher–Yates.</summary>
    public void Shuffle<T>(List<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var k = _random.Range(0, i + 1);
            (list[i], list[k]) = (list[k], list[i]);
        }
    }
}
