using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

/// <summary>
/// Sizes of text in the same units as the size asked for (canvas units for layout). A size is the em
/// size: the height of the font's design square, not the line height.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after the codepoint.</summary>
    float Advance(FontId font, int codepoint, float size);
    /// <summary>Height of the font's ascender line above the baseline.</summary>
    float Ascent(FontId font, float size);
    /// <summary>Depth of the font's descender line below the baseline, as a positive number.</summary>
    float Descent(FontId font, float size);
    /// <summary>Baseline to baseline distance of single-spaced lines.</summary>
    float LineHeight(FontId font, float size);
    /// <summary>The advance of a whole string on one line, without kerning.</summary>
    float Measure(FontId font, ReadOnlySpan<char> text, float size);
}
