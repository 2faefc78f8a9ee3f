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

/// <summary>One item of parsed rich text: a run, an inline sprite or a break, with the style in force there.</summary>
public readonly record struct RichTextItem(RichTextKind Kind, string Text, RichTextStyle Style, int SpriteIndex = -1)
{
    public static RichTextItem Run(string text, RichTextStyle style) => new(RichTextKind.Run, text, style);
    public static RichTextItem Sprite(int index, RichTextStyle style) => new(RichTextKind.Sprite, "", style, index);
    public static RichTextItem Break(RichTextStyle style) => new(RichTextKind.Break, "", style);

    public override string ToString() => Kind switch
    {
        RichTextKind.Run => $"\"{Text}\" {Style}",
        RichTextKind.Sprite => $"sprite {SpriteIndex} {Style}",
        _ => "break",
    };
}
