using System.Numerics;
using System.Runtime.InteropServices;
using Quintora.Engine.Rendering;

namespace Quintora.Engine.Text;

/// <summary>One laid-out line. <see cref="Top"/> is its distance below the top of the text block.</summary>
public readonly record struct TextLine(int FirstPiece, int PieceCount, float Width, float Top, float Ascent, float Descent);

/// <summary>
/// A stretch of one parsed item on one line: text in one style, or one inline sprite. Positions are in
/// the label's local units (y up): <see cref="TopLeft"/> is where the font's ascender line meets the
/// piece's left edge, <see cref="Bounds"/> spans the piece's width over its line's full height.
/// </summary>
public readonly record struct TextPiece(
    RichTextKind Kind, int Item, int Start, int Length, int Line, float X, float Width, float Size, float Ascent, float Descent)
{
    public Vector2 TopLeft { get; init; }
    public Rect Bounds { get; init; }
    /// <summary>The piece's characters for the renderer: a text shared by the labels that show it, or one the layout keeps.</summary>
    public Utf8Text? Text { get; init; }

    /// <summary>A sprite's square (or a run's glyph box) in local units.</summary>
    public Rect GlyphBox => new(TopLeft.X, TopLeft.Y - Ascent - Descent, Width, Ascent + Descent);
}

/// <summary>
/// Breaks parsed rich text into lines and places them in a rectangle. Lines wrap at spaces only: a
/// word longer than the width stays whole and overflows. Spaces where a line wraps or ends are dropped.
/// Every list is reused, and a piece's text is a shared one or one kept with the layout and rewritten in
/// place, so laying out again allocates nothing.
/// </summary>
public sealed class TextLayout
{
    const float Epsilon = 0.01f;

    enum FragmentKind { Word, Space, Sprite, Break }

    readonly record struct Fragment(FragmentKind Kind, int Item, int Start, int Length, float Width, float Size,
        float Ascent, float Descent, float LineHeight, float X = 0);

    readonly List<Fragment> _fragments = [];
    readonly List<Fragment> _pending = [];
    readonly List<TextLine> _lines = [];
    readonly List<TextPiece> _pieces = [];
    float _cursor;
    float _lineSpacing = 1f;

    /// <summary>
    /// Room for <paramref name="pieces"/> pieces on a line or two, each word with its space, so a first text
    /// that short grows nothing.
    /// </summary>
    public void Reserve(int pieces)
    {
        _fragments.EnsureCapacity(2 * pieces);
        _pending.EnsureCapacity(2 * pieces);
        _lines.EnsureCapacity(2);
        _pieces.EnsureCapacity(pieces);
    }

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<TextPiece> Pieces => _pieces;
    /// <summary>The widest line, without its trailing spaces.</summary>
    public float Width { get; private set; }
    /// <summary>From the first line's ascender to the last line's descender.</summary>
    public float Height { get; private set; }

    /// <summary>
    /// Breaks <paramref name="items"/> into lines no wider than <paramref name="wrapWidth"/> (infinity for
    /// no wrapping), with every size multiplied by <paramref name="scale"/>. Lines are
    /// <paramref name="lineSpacing"/> times the font's line height apart.
    /// </summary>
    public void Build(IReadOnlyList<RichTextItem> items, IFontMetrics metrics, float scale, float wrapWidth, float lineSpacing)
    {
        _fragments.Clear();
        _pending.Clear();
        _lines.Clear();
        _pieces.Clear();
        _cursor = 0;
        _lineSpacing = lineSpacing;
        Width = 0;
        Height = 0;
        Split(items, metrics, scale);
        if (_fragments.Count == 0) return;

        var x = 0f;
        var hasWord = false;
        var lineOpen = false;
        for (var i = 0; i < _fragments.Count; i++)
        {
            var f = _fragments[i];
            switch (f.Kind)
            {
                case FragmentKind.Break:
                    EndLine(f);
                    x = 0;
                    hasWord = false;
                    lineOpen = true;
                    break;
                case FragmentKind.Space:
                    _pending.Add(f with { X = x });
                    x += f.Width;
                    lineOpen = true;
                    break;
                default:
                    // A word is every word part and sprite up to the next space or break.
                    var end = i;
                    var width = 0f;
                    while (end < _fragments.Count && _fragments[end].Kind is FragmentKind.Word or FragmentKind.Sprite)
                        width += _fragments[end++].Width;
                    if (hasWord && x + width > wrapWidth + Epsilon)
                    {
                        EndLine(f);
                        x = 0;
                    }
                    for (var k = i; k < end; k++)
                    {
                        var part = _fragments[k];
                        _pending.Add(part with { X = x });
                        x += part.Width;
                    }
                    hasWord = true;
                    lineOpen = true;
                    i = end - 1;
                    break;
            }
        }
        if (lineOpen) EndLine(_fragments[^1]);
    }

    void Split(IReadOnlyList<RichTextItem> items, IFontMetrics metrics, float scale)
    {
        for (var k = 0; k < items.Count; k++)
        {
            var item = items[k];
            var font = item.Style.Font;
            var size = item.Style.Size * scale;
            var ascent = metrics.Ascent(font, size);
            var descent = metrics.Descent(font, size);
            var lineHeight = metrics.LineHeight(font, size);
            switch (item.Kind)
            {
                case RichTextKind.Break:
                    _fragments.Add(new Fragment(FragmentKind.Break, k, 0, 0, 0, size, ascent, descent, lineHeight));
                    break;
                case RichTextKind.Sprite:
                    // An inline icon is a square as tall as its line's ascender to descender.
                    _fragments.Add(new Fragment(FragmentKind.Sprite, k, 0, 0, ascent + descent, size, ascent, descent, lineHeight));
                    break;
                default:
                    var text = item.Chars.Span;
                    var start = 0;
                    while (start < text.Length)
                    {
                        var space = text[start] == ' ';
                        var end = start + 1;
                        while (end < text.Length && (text[end] == ' ') == space) end++;
                        var width = metrics.Measure(font, text.Slice(start, end - start), size);
                        _fragments.Add(new Fragment(space ? FragmentKind.Space : FragmentKind.Word, k, start, end - start,
                            width, size, ascent, descent, lineHeight));
                        start = end;
                    }
                    break;
            }
        }
    }

    /// <summary>Closes the pending line; an empty line takes its height from <paramref name="fallback"/>.</summary>
    void EndLine(in Fragment fallback)
    {
        var count = _pending.Count;
        while (count > 0 && _pending[count - 1].Kind == FragmentKind.Space) count--;

        float ascent = 0, descent = 0, lineHeight = 0;
        if (count == 0)
        {
            ascent = fallback.Ascent;
            descent = fallback.Descent;
            lineHeight = fallback.LineHeight;
        }
        var first = _pieces.Count;
        for (var k = 0; k < count; k++)
        {
            var f = _pending[k];
            ascent = MathF.Max(ascent, f.Ascent);
            descent = MathF.Max(descent, f.Descent);
            lineHeight = MathF.Max(lineHeight, f.LineHeight);
            if (f.Kind != FragmentKind.Sprite && _pieces.Count > first && _pieces[^1] is { Kind: RichTextKind.Run } last &&
                last.Item == f.Item && last.Start + last.Length == f.Start)
            {
                _pieces[^1] = last with { Length = last.Length + f.Length, Width = f.X + f.Width - last.X };
                continue;
            }
            var kind = f.Kind == FragmentKind.Sprite ? RichTextKind.Sprite : RichTextKind.Run;
            _pieces.Add(new TextPiece(kind, f.Item, f.Start, f.Length, _lines.Count, f.X, f.Width, f.Size, f.Ascent, f.Descent));
        }
        var width = count == 0 ? 0 : _pending[count - 1].X + _pending[count - 1].Width;
        _lines.Add(new TextLine(first, _pieces.Count - first, width, _cursor, ascent, descent));
        Width = MathF.Max(Width, width);
        Height = _cursor + ascent + descent;
        _cursor += lineHeight * _lineSpacing;
        _pending.Clear();
    }

    /// <summary>Places the lines in <paramref name="rect"/> (local units, y up).</summary>
    public void Place(Rect rect, TextAlignment alignment)
    {
        var top = alignment.Vertical() switch
        {
            VerticalAlignment.Top => rect.YMax,
            VerticalAlignment.Middle => rect.Center.Y + Height * 0.5f,
            _ => rect.Y + Height,
        };
        var horizontal = alignment.Horizontal();
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var left = horizontal switch
            {
                HorizontalAlignment.Left => rect.X,
                HorizontalAlignment.Center => rect.X + (rect.Width - line.Width) * 0.5f,
                _ => rect.XMax - line.Width,
            };
            var lineTop = top - line.Top;
            var baseline = lineTop - line.Ascent;
            var lineBottom = baseline - line.Descent;
            for (var i = line.FirstPiece; i < line.FirstPiece + line.PieceCount; i++)
            {
                var p = _pieces[i];
                _pieces[i] = p with
                {
                    TopLeft = new Vector2(left + p.X, baseline + p.Ascent),
                    Bounds = new Rect(left + p.X, lineBottom, p.Width, lineTop - lineBottom),
                };
            }
        }
    }

    /// <summary>
    /// Gives every text piece its renderer-ready text. A slice of a string takes the text shared by every
    /// label that shows it when there is one, and with <paramref name="share"/> (a label laid out as its
    /// scene is built) makes it so; otherwise, and for a slice of a reused buffer, it takes one of this
    /// layout's own rewritable texts, rewritten in place: a text first shown in play then costs nothing.
    /// </summary>
    public void CreateTexts(IReadOnlyList<RichTextItem> items, bool share = false)
    {
        var owned = 0;
        for (var i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Kind != RichTextKind.Run) continue;
            var chars = items[p.Item].Chars.Slice(p.Start, p.Length);
            var text = !MemoryMarshal.TryGetString(chars, out _, out _, out _) ? null
                : share ? Utf8Text.Of(chars) : Utf8Text.Find(chars.Span);
            if (text is null)
            {
                if (owned == _owned.Count) _owned.Add(Utf8Text.Rewritable(Math.Max(chars.Length, MinRewritable)));
                text = _owned[owned++];
                text.Rewrite(chars.Span);
            }
            _pieces[i] = p with { Text = text };
        }
    }

    // Room for the short texts a label swaps among in play (a title, a count, a state).
    const int MinRewritable = 32;

    readonly List<Utf8Text> _owned = [];

    /// <summary>Makes <paramref name="count"/> rewritable texts of <paramref name="capacity"/> characters ready for slices of a reused buffer.</summary>
    public void ReserveRewritable(int count, int capacity)
    {
        while (_owned.Count < count) _owned.Add(Utf8Text.Rewritable(Math.Max(capacity, MinRewritable)));
    }

    /// <summary>The text of a piece as a string, for tests and tools.</summary>
    public static string TextOf(IReadOnlyList<RichTextItem> items, in TextPiece piece) =>
        piece.Kind == RichTextKind.Run ? items[piece.Item].Chars.Slice(piece.Start, piece.Length).ToString() : "";
}
