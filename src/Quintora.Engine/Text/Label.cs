using System.Numerics;
using Quintora.Engine.Rendering;
using Quintora.Engine.Widgets;

namespace Quintora.Engine.Text;

/// <summary>
/// Rich text in the object's rectangle (tags as <see cref="RichTextParser"/> reads them). Runs without a
/// colour tag take <see cref="Graphic.Color"/>; a colour tag sets the rgb, and its alpha is multiplied
/// by the label's. Inline sprites take the colour in force where they stand.
/// The text is parsed and laid out again only when something that shapes it changes (text, font, size,
/// material, wrapping, sizing, spacing, alignment, the rectangle or the font library); drawing an
/// unchanged label allocates nothing. Labels are not raycast targets unless asked, so text never
/// blocks the button under it.
/// </summary>
public class Label : Graphic
{
    // The outline's eight directions, a turn of 45 degrees apart. Worked out where they are used, not kept in
    // an array a static constructor makes: the native build runs that at the first outlined text drawn, in play.
    const int OutlineDirections = 8;
    const float Diagonal = 0.70710677f;

    static Vector2 OutlineOffset(int k) => k switch
    {
        0 => new Vector2(1f, 0f),
        1 => new Vector2(Diagonal, Diagonal),
        2 => new Vector2(0f, 1f),
        3 => new Vector2(-Diagonal, Diagonal),
        4 => new Vector2(-1f, 0f),
        5 => new Vector2(-Diagonal, -Diagonal),
        6 => new Vector2(0f, -1f),
        _ => new Vector2(Diagonal, -Diagonal),
    };

    readonly List<RichTextItem> _items = [];
    readonly TextLayout _layout = new();
    readonly TextLayout _measure = new();

    // The text is a string, or when null the label's own buffer (see SetText).
    string? _text = "";
    char[] _chars = [];
    int _charCount;
    FontId _font = FontId.Default;
    float _fontSize = 36;
    TextMaterial? _material;
    TextAlignment _alignment = TextAlignment.TopLeft;
    bool _wordWrap;
    bool _autoSize;
    float _minFontSize = 18;
    float _maxFontSize = 72;
    float _lineSpacing = 1f;
    float _effectiveScale = 1f;

    bool _parseDirty = true;
    int _parsedFonts = -1;
    // Goes up whenever the laid-out result may differ; the caches below remember the value they saw.
    int _revision;
    int _laidOutRevision = -1;
    Rect _laidOutRect;
    int _preferredWidthRevision = -1;
    float _preferredWidth;
    int _preferredHeightRevision = -1;
    float _preferredHeightWrap;
    float _preferredHeight;

    public Label() => RaycastTarget = false;

    /// <summary>Shows a whole number, written into the label's own buffer (see <see cref="SetText"/>).</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(digits[..n]);
    }

    const int ReservedPieces = 4;

    /// <summary>
    /// Makes the buffer <see cref="SetText"/> writes into room for <paramref name="capacity"/> characters
    /// (and the layout's rewritable texts with it), so the first text set in play costs nothing either.
    /// A label built empty gets room in its lists too, for a run of a few words (a number with its spaces).
    /// </summary>
    public void ReserveText(int capacity = 32)
    {
        _items.EnsureCapacity(1);
        _layout.Reserve(ReservedPieces);
        _measure.Reserve(ReservedPieces);
        if (capacity <= _chars.Length) return;
        var next = new char[Math.Max(capacity, Math.Max(2 * _chars.Length, 32))];
        _chars.AsSpan(0, _charCount).CopyTo(next);
        _chars = next;
        _layout.ReserveRewritable(1, _chars.Length);
    }

    /// <summary>
    /// Parses and lays out the text as it stands, so the lists and texts drawing needs exist before the
    /// label is first shown (the scene does it for every label when it is built). With
    /// <paramref name="reserve"/> (the scene's own build) it also keeps a text of its own for a text first
    /// shown in play, and a label built empty room for the short line it is given then.
    /// </summary>
    public void WarmUp(bool reserve = false)
    {
        if (OwnerOrNull is null) return;
        EnsureLayout(share: true);
        if (!reserve) return;
        _layout.ReserveRewritable(1, 0);
        if (_items.Count > 0) return;
        // A label built empty is given its text in play (a name, a count, a network's line).
        if (_items.Capacity < EmptyReserve) _items.Capacity = EmptyReserve;
        _layout.Reserve(EmptyReserve);
        _measure.Reserve(EmptyReserve);
    }

    const int EmptyReserve = 8;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (_text is null)
            {
                // From the label's own buffer back to a string.
                _text = value;
                MarkParse();
            }
            else SetParsed(ref _text, value);
        }
    }

    /// <summary>
    /// Sets the text from characters the caller wrote somewhere (a stack buffer): the label copies them
    /// into a buffer of its own, which it keeps, so text that changes every frame (a count going up) costs
    /// nothing once the buffer is big enough. <see cref="Text"/> then makes a string only when read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (_text is not null && text.SequenceEqual(_text)) return;
        ReserveText(text.Length);
        if (_text is null && text.SequenceEqual(_chars.AsSpan(0, _charCount))) return;
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        MarkParse();
    }

    public FontId Font
    {
        get => _font;
        set => SetParsed(ref _font, value);
    }

    /// <summary>The em size in canvas units; percentages in size tags are of this.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetParsed(ref _fontSize, value);
    }

    /// <summary>The outline style of runs outside font tags; null for none.</summary>
    public TextMaterial? Material
    {
        get => _material;
        set => SetParsed(ref _material, value);
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set => SetLaidOut(ref _alignment, value);
    }

    /// <summary>Wraps lines at spaces to the rectangle's width.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set => SetLaidOut(ref _wordWrap, value);
    }

    /// <summary>
    /// Picks the largest size from <see cref="MaxFontSize"/> down to <see cref="MinFontSize"/> at which
    /// the text fits the rectangle; every size in the text (tags too) scales with it.
    /// </summary>
    public bool AutoSize
    {
        get => _autoSize;
        set => SetLaidOut(ref _autoSize, value);
    }

    public float MinFontSize
    {
        get => _minFontSize;
        set => SetLaidOut(ref _minFontSize, value);
    }

    public float MaxFontSize
    {
        get => _maxFontSize;
        set => SetLaidOut(ref _maxFontSize, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetLaidOut(ref _lineSpacing, value);
    }

    /// <summary>The pictures for &lt;sprite=N&gt;, by N. A missing one keeps its space and draws nothing.</summary>
    public IReadOnlyList<Sprite?>? IconSet { get; set; }

    /// <summary>The size the text was last laid out at: <see cref="FontSize"/>, or the one auto size chose.</summary>
    public float EffectiveFontSize
    {
        get
        {
            EnsureLayout();
            return _fontSize * _effectiveScale;
        }
    }

    /// <summary>The laid-out text in local units, for tests and tools.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The parsed items that <see cref="Layout"/>'s pieces point into.</summary>
    public IReadOnlyList<RichTextItem> Items
    {
        get
        {
            EnsureParsed();
            return _items;
        }
    }

    /// <summary>The width of the text on unwrapped lines (at the largest size when auto sizing).</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            if (_preferredWidthRevision != _revision)
            {
                _measure.Build(_items, Engine.Fonts, PreferredScale, float.PositiveInfinity, _lineSpacing);
                _preferredWidth = _measure.Width;
                _preferredWidthRevision = _revision;
            }
            return _preferredWidth;
        }
    }

    /// <summary>The height of the text, wrapped to the rectangle's width when wrapping (at the largest size when auto sizing).</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureParsed();
            var wrap = _wordWrap ? Owner.Size.X : float.PositiveInfinity;
            if (_preferredHeightRevision != _revision || _preferredHeightWrap != wrap)
            {
                _measure.Build(_items, Engine.Fonts, PreferredScale, wrap, _lineSpacing);
                _preferredHeight = _measure.Height;
                _preferredHeightRevision = _revision;
                _preferredHeightWrap = wrap;
            }
            return _preferredHeight;
        }
    }

    float PreferredScale => _autoSize && _fontSize > 0 ? _maxFontSize / _fontSize : 1f;

    /// <summary>The id of the link whose laid-out text lies under a canvas point, or null.</summary>
    public string? LinkAt(Vector2 canvasPoint)
    {
        EnsureLayout();
        var local = Vector2.Transform(canvasPoint, Owner.WorldToLocal);
        var pieces = _layout.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (_items[p.Item].Style.Link is { } link && p.Bounds.Contains(local)) return link;
        }
        return null;
    }

    public override void Draw(in DrawContext context)
    {
        EnsureLayout();
        var alpha = Color.A * context.Alpha;
        if (alpha <= 0.001f) return;

        var m = context.LocalToScreen;
        var xAxis = Vector2.TransformNormal(Vector2.UnitX, m);
        var pixelsPerUnit = xAxis.Length();
        // Glyphs turn about their top-left corner, so each run is placed by its own corner.
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * (180f / MathF.PI);
        var renderer = context.Renderer;
        var pieces = _layout.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var style = _items[p.Item].Style;
            var color = style.Color is { } c ? c.WithAlpha(c.A * alpha) : Color.WithAlpha(alpha);
            if (p.Kind == RichTextKind.Sprite)
            {
                var index = _items[p.Item].SpriteIndex;
                if (IconSet is { } set && index < set.Count && set[index] is { } sprite)
                    sprite.Draw(renderer, m, p.GlyphBox, color);
                continue;
            }
            if (p.Text is not { } text) continue;
            var sizePx = p.Size * pixelsPerUnit;
            if (style.Material is { Thickness: > 0 } material && material.OutlineColor.A > 0)
            {
                var outline = material.OutlineColor.WithAlpha(material.OutlineColor.A * alpha);
                var reach = material.Thickness * p.Size;
                for (var k = 0; k < OutlineDirections; k++)
                    renderer.DrawText(style.Font, text, Vector2.Transform(p.TopLeft + OutlineOffset(k) * reach, m), sizePx, rotation, outline);
            }
            renderer.DrawText(style.Font, text, Vector2.Transform(p.TopLeft, m), sizePx, rotation, color);
        }
    }

    void EnsureParsed()
    {
        var fonts = Engine.Fonts;
        if (!_parseDirty && _parsedFonts == fonts.Version) return;
        var source = _text is null ? _chars.AsMemory(0, _charCount) : _text.AsMemory();
        RichTextParser.Parse(source, new RichTextStyle(_font, _fontSize, null, _material), fonts, _items);
        _parseDirty = false;
        _parsedFonts = fonts.Version;
        _revision++;
    }

    void EnsureLayout(bool share = false)
    {
        EnsureParsed();
        var rect = Owner.LocalRect;
        if (_laidOutRevision == _revision && rect == _laidOutRect) return;
        var fonts = Engine.Fonts;
        var wrap = _wordWrap ? rect.Width : float.PositiveInfinity;
        _effectiveScale = _autoSize && _fontSize > 0 ? FitScale(fonts, rect, wrap) : 1f;
        _layout.Build(_items, fonts, _effectiveScale, wrap, _lineSpacing);
        _layout.Place(rect, _alignment);
        _layout.CreateTexts(_items, share);
        _laidOutRevision = _revision;
        _laidOutRect = rect;
    }

    /// <summary>The largest scale within the size limits at which the text fits; the smallest if none does.</summary>
    float FitScale(FontLibrary fonts, Rect rect, float wrap)
    {
        var lo = MathF.Min(_minFontSize, _maxFontSize) / _fontSize;
        var hi = _maxFontSize / _fontSize;
        if (Fits(fonts, rect, wrap, hi)) return hi;
        if (!Fits(fonts, rect, wrap, lo)) return lo;
        for (var i = 0; i < 12; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (Fits(fonts, rect, wrap, mid)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    bool Fits(FontLibrary fonts, Rect rect, float wrap, float scale)
    {
        _layout.Build(_items, fonts, scale, wrap, _lineSpacing);
        return _layout.Width <= rect.Width + 0.01f && _layout.Height <= rect.Height + 0.01f;
    }

    void SetParsed<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkParse();
    }

    void MarkParse()
    {
        _parseDirty = true;
        _revision++;
    }

    void SetLaidOut<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _revision++;
    }
}
