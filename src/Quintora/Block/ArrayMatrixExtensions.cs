using System.Text;

namespace Quintora.Block;

/// <summary>
/// Operations over two-dimensional arrays whose first index is x (to the right) and second is y (upwards).
/// A cell counts as empty when it equals the element type's default value.
/// </summary>
public static class ArrayMatrixExtensions
{
    /// <summary>(first dimension's length, second dimension's length).</summary>
    public static (int x, int y) GetSize<T>(this T[,] array) => (array.GetLength(0), array.GetLength(1));

    /// <summary>
    /// With <paramref name="both"/> false the separate minima of the filled cells' indices; with true the
    /// first filled cell met (x outer, y inner): the lowest filled cell of the leftmost non-empty column.
    /// (W, H) when nothing is filled.
    /// </summary>
    public static (int x, int y) GetMinPoint<T>(this T[,] matrix, bool both)
    {
        var (w, h) = matrix.GetSize();
        var (mx, my) = (w, h);
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
            {
                if (comparer.Equals(matrix[i, j], default!)) continue;
                if (both)
                {
                    if (i < mx && j < my) (mx, my) = (i, j);
                }
                else
                {
                    if (i < mx) mx = i;
                    if (j < my) my = j;
                }
            }
        return (mx, my);
    }

    /// <summary>The counterpart of <see cref="GetMinPoint{T}"/>: maxima, or with <paramref name="both"/> a cell
    /// beyond the current point on both axes. (−1, −1) when nothing is filled.</summary>
    public static (int x, int y) GetMaxPoint<T>(this T[,] matrix, bool both)
    {
        var (w, h) = matrix.GetSize();
        var (mx, my) = (-1, -1);
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
            {
                if (comparer.Equals(matrix[i, j], default!)) continue;
                if (both)
                {
                    if (i > mx && j > my) (mx, my) = (i, j);
                }
                else
                {
                    if (i > mx) mx = i;
                    if (j > my) my = j;
                }
            }
        return (mx, my);
    }

    /// <summary>A new H × W matrix, the drawn shape turned a quarter clockwise; the input is left alone.</summary>
    public static T[,] RotateMatrixCounterClockwise<T>(this T[,] oldMatrix)
    {
        var (w, h) = oldMatrix.GetSize();
        var result = new T[h, w];
        for (var a = 0; a < h; a++)
            for (var b = 0; b < w; b++)
                result[a, b] = oldMatrix[w - 1 - b, a];
        return result;
    }

    /// <summary>Same rank, same length in every dimension and equal elements in the same order.</summary>
    public static bool Compare<T>(this T[,] matrix, Array next)
    {
        if (next is not T[,] other) return false;
        var (w, h) = matrix.GetSize();
        if (other.GetLength(0) != w || other.GetLength(1) != h) return false;
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < w; i++)
            for (var j = 0; j < h; j++)
                if (!comparer.Equals(matrix[i, j], other[i, j])) return false;
        return true;
    }

    /// <summary>A matrix as text, top row first, for the debug log.</summary>
    public static string LogArray<T>(this T[,] matrix)
    {
        var (w, h) = matrix.GetSize();
        var text = new StringBuilder();
        for (var j = h - 1; j >= 0; j--)
        {
            for (var i = 0; i < w; i++) text.Append(i == 0 ? "" : " ").Append(matrix[i, j]);
            text.Append('\n');
        }
        return text.ToString();
    }
}
