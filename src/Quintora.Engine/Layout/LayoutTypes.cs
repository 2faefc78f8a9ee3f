namespace Quintora.Engine.Layout;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float inset) => new(inset, inset, inset, inset);

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The inset at the start of an axis (left, or top: layouts run top to bottom).</summary>
    internal float Start(int axis) => axis == 0 ? Left : Top;
    internal float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}

/// <summary>Where a layout group puts its children when they do not fill it.</summary>
public enum ChildAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum LayoutAxis { Horizontal, Vertical }

internal static class ChildAlignmentExtensions
{
    /// <summary>The share of the free space before the children: 0 at the left or top, 1 at the right or bottom.</summary>
    public static float Fraction(this ChildAlignment alignment, int axis) =>
        (axis == 0 ? (int)alignment % 3 : (int)alignment / 3) * 0.5f;
}
