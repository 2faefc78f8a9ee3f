namespace Quintora.Engine.Rendering;

/// <summary>A font known to the font library, by its index there.</summary>
public readonly record struct FontId(int Index)
{
    public static readonly FontId Default = new(0);
}
