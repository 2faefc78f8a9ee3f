namespace Quintora.Engine.Text;

public enum HorizontalAlignment { Left, Center, Right }

public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>Where text sits in its rectangle: the horizontal part in the low bits, the vertical part above.</summary>
public enum TextAlignment
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 4,
    Center = 5,
    Right = 6,
    BottomLeft = 8,
    Bottom = 9,
    BottomRight = 10,
}

public static class TextAlignmentExtensions
{
    public static HorizontalAlignment Horizontal(this TextAlignment a) => (HorizontalAlignment)((int)a & 3);
    public static VerticalAlignment Vertical(this TextAlignment a) => (VerticalAlignment)(((int)a >> 2) & 3);

    public static TextAlignment With(HorizontalAlignment horizontal, VerticalAlignment vertical) =>
        (TextAlignment)((int)horizontal | (int)vertical << 2);
}
