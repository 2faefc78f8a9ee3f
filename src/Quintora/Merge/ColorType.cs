namespace Quintora.Merge;

/// <summary>A tile's colour type; the generator draws 0 to <c>MaxColors</c> − 1, saved grids may hold any.</summary>
public enum ColorType
{
    color1 = 0,
    color2 = 1,
    color3 = 2,
    color4 = 3,
    color5 = 4,
    color6 = 5,
    none = 6,
}
