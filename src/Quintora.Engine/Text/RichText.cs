using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

public enum RichTextKind
{
    /// <summary>Text in one style.</summary>
    Run,
    /// <summary>An inline icon from the label's icon set, one line tall.</summary>
    Sprite,
    /// <summary>A forced line break.</summary>
    Break,
}

/// <summary>
/// How a run looks. Size is the em size in canvas units. A null colour means the label's own colour,
/// so a label can change colour without parsing again; a null material means no outline.
/// </summary>
public readonly record struct RichTextStyle(
    FontId Font, float Size, Color? Color = null, TextMaterial? Material = null, string? Link = null);

/// <summary>
/// One item of parsed rich text: a run, an inline sprite or a break, with the style in force there. A
/// run's characters are a slice of the text it was parsed from (a string, or a label's reused buffer).
/// </summary>
public readonly record struct RichTextItem(RichTextKind Kind, ReadOnlyMemory<char> Chars, RichTextStyle Style, int SpriteIndex = -1)
{
    /// <summary>The run's characters as a string (a copy unless the run is a whole string), for tests and tools.</summary>
    public string Text => Chars.ToString();

    public static RichTextItem Run(string text, RichTextStyle style) => new(RichTextKind.Run, text.AsMemory(), style);
    public static RichTextItem Run(ReadOnlyMemory<char> text, RichTextStyle style) => new(RichTextKind.Run, text, style);
    public static RichTextItem Sprite(int index, RichTextStyle style) => new(RichTextKind.Sprite, default, style, index);
    public static RichTextItem Break(RichTextStyle style) => new(RichTextKind.Break, default, style);

    // Items are equal by their characters, wherever those are kept.
    public bool Equals(RichTextItem other) =>
        Kind == other.Kind && Chars.Span.SequenceEqual(other.Chars.Span) && Style == other.Style && SpriteIndex == other.SpriteIndex;

    public override int GetHashCode() => HashCode.Combine(Kind, string.GetHashCode(Chars.Span), Style, SpriteIndex);

    public override string ToString() => Kind switch
    {
        RichTextKind.Run => $"\"{Text}\" {Style}",
        RichTextKind.Sprite => $"sprite {SpriteIndex} {Style}",
        _ => "break",
    };
}
