using System.Runtime.CompilerServices;
using Quintora.Engine.Rendering;
using Quintora.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// Raylib font atlases for the fonts of a <see cref="FontLibrary"/>, loaded on first use. Text fonts
/// start with Latin-1 and general punctuation; an icon font starts empty. A run holding a codepoint
/// that its font's atlas lacks rebuilds that atlas with it added; each text is checked once per font.
/// </summary>
public sealed class FontAtlases : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled; mipmaps keep small text smooth.</summary>
    public const int BaseSize = 96;

    sealed class Entry
    {
        public Font Font;
        public bool Initialised;
        public bool HasAtlas;
        public bool Failed;
        /// <summary>Raylib's size for one unit of em size.</summary>
        public float SizeScale = 1f;
        public readonly SortedSet<int> Codepoints = [];
    }

    /// <summary>Which fonts a text has been checked against, one bit per font index.</summary>
    sealed class Checked
    {
        public ulong Mask;
        public HashSet<int>? Wide;
    }

    readonly Func<string, bool> _isIconFont;
    readonly Action<string> _warn;
    readonly Action? _beforeReload;
    readonly List<Entry> _entries = [];
    readonly ConditionalWeakTable<Utf8Text, Checked> _checked = new();

    /// <param name="beforeReload">Called before an atlas is replaced, to flush draws that use the old texture.</param>
    public FontAtlases(Func<string, bool> isIconFont, Action<string> warn, Action? beforeReload = null)
    {
        _isIconFont = isIconFont;
        _warn = warn;
        _beforeReload = beforeReload;
    }

    /// <summary>The fonts to draw with; until it is set, text is drawn with Raylib's built-in font.</summary>
    public FontLibrary? Library
    {
        get => _library;
        set
        {
            Dispose();
            _checked.Clear();
            _library = value;
        }
    }

    FontLibrary? _library;

    /// <summary>
    /// The font to draw <paramref name="text"/> with, its atlas grown to hold the text if need be.
    /// <paramref name="sizeScale"/> turns the engine's em size into Raylib's size, which is the
    /// ascender-to-descender height.
    /// </summary>
    public Font For(FontId id, Utf8Text text, out float sizeScale)
    {
        sizeScale = 1f;
        if (_library is null || _library.Count == 0) return GetFontDefault();
        if ((uint)id.Index >= (uint)_library.Count) id = FontId.Default;
        var entry = EntryOf(id);
        if (!entry.Initialised) Initialise(id, entry);
        if (entry.Failed) return GetFontDefault();
        if (!WasChecked(text, id.Index)) EnsureCodepoints(id, entry, text);
        if (!entry.HasAtlas) return GetFontDefault();
        sizeScale = entry.SizeScale;
        return entry.Font;
    }

    Entry EntryOf(FontId id)
    {
        while (_entries.Count <= id.Index) _entries.Add(new Entry());
        return _entries[id.Index];
    }

    bool WasChecked(Utf8Text text, int font)
    {
        var c = _checked.GetValue(text, static _ => new Checked());
        if (font < 64)
        {
            var bit = 1UL << font;
            if ((c.Mask & bit) != 0) return true;
            c.Mask |= bit;
            return false;
        }
        return !(c.Wide ??= []).Add(font);
    }

    void Initialise(FontId id, Entry entry)
    {
        entry.Initialised = true;
        var library = _library!;
        var path = library.PathOf(id);
        if (!File.Exists(path))
        {
            entry.Failed = true;
            _warn($"Font file not found: '{path}'; its text is drawn with the built-in font.");
            return;
        }
        var height = library.Ascent(id, 1f) + library.Descent(id, 1f);
        if (height > 0f && float.IsFinite(height)) entry.SizeScale = height;
        // An icon font starts empty: its atlas holds only the glyphs that have been drawn.
        if (!_isIconFont(library.NameOf(id)))
        {
            AddTextRanges(entry.Codepoints);
            Build(id, entry);
        }
    }

    void EnsureCodepoints(FontId id, Entry entry, Utf8Text text)
    {
        var added = false;
        foreach (var rune in text.Text.EnumerateRunes())
        {
            // Asked-for codepoints stay in the set even when the file has no glyph for them, so a
            // text the font cannot show does not rebuild the atlas again and again.
            if (rune.Value >= 0x20 && entry.Codepoints.Add(rune.Value)) added = true;
        }
        if (added) Build(id, entry);
    }

    void Build(FontId id, Entry entry)
    {
        if (entry.HasAtlas)
        {
            _beforeReload?.Invoke();
            UnloadFont(entry.Font);
            entry.HasAtlas = false;
        }
        var codepoints = new int[entry.Codepoints.Count];
        entry.Codepoints.CopyTo(codepoints);
        var path = _library!.PathOf(id);
        var font = LoadAtlas(path, codepoints);
        if (!IsFontValid(font) || font.GlyphCount == 0)
        {
            entry.Failed = true;
            _warn($"Could not load the font '{path}'; its text is drawn with the built-in font.");
            return;
        }
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        entry.Font = font;
        entry.HasAtlas = true;
    }

    const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the glyphs and packs them into an atlas. Raylib sizes the atlas from the glyphs' widths,
    /// which is too small for a few square glyphs (icons): the last ones fall off the end unpacked. So the
    /// atlas is packed here and packed again, roomier, until every glyph has its place.
    /// </summary>
    static unsafe Font LoadAtlas(string path, int[] codepoints)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* wanted = codepoints)
            glyphs = LoadFontData(data, bytes.Length, BaseSize, wanted, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;

        var count = codepoints.Length;
        for (var packSize = BaseSize; packSize <= BaseSize * 8; packSize *= 2)
        {
            Rectangle* recs = null;
            // Skyline packing: rows of mixed heights, so a roomier atlas really does hold more glyphs.
            var atlas = GenImageFontAtlas(glyphs, &recs, count, packSize, GlyphPadding, 1);
            if (AllPacked(glyphs, recs, count, atlas))
            {
                var font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = count,
                    GlyphPadding = GlyphPadding,
                    Glyphs = glyphs,
                    Recs = recs,
                    Texture = LoadTextureFromImage(atlas),
                };
                UnloadImage(atlas);
                return font;
            }
            UnloadImage(atlas);
            MemFree(recs);
        }
        UnloadFontData(glyphs, count);
        return default;
    }

    static unsafe bool AllPacked(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Width <= 0) continue;
            var r = recs[i];
            if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || r.Width != image.Width || r.Height != image.Height) return false;
            if (r.X < 0 || r.Y < 0 || r.X + r.Width > atlas.Width || r.Y + r.Height > atlas.Height) return false;
        }
        return true;
    }

    static void AddTextRanges(SortedSet<int> set)
    {
        for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        for (var c = 0x2010; c <= 0x205E; c++) set.Add(c);
        set.Add(0x20AC); // euro sign
    }

    public void Dispose()
    {
        foreach (var e in _entries)
            if (e.HasAtlas) UnloadFont(e.Font);
        _entries.Clear();
    }
}
