using Quintora.Engine.Rendering;
using Quintora.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// Raylib font atlases for the fonts of a <see cref="FontLibrary"/>, made on first use. A text font's
/// atlas holds the glyphs its texts have asked for; an icon font's starts with every glyph an
/// <see cref="IconSprite"/> was made for (all made while the scenes are built). A glyph asked for later is
/// rasterised alone and written into free room of the atlas texture, so an atlas is never built again in
/// play; only a full atlas is copied once into one twice its height.
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled; mipmaps keep small text smooth.</summary>
    public const int BaseSize = 96;

    const int GlyphPadding = 4;
    const int AtlasWidth = 1024;
    const int FirstAtlasHeight = 512;
    const int MaxAtlasHeight = 8192;
    const int BytesPerPixel = 2; // grey and alpha

    sealed class Entry
    {
        public bool Initialised;
        public bool Failed;
        /// <summary>Raylib's size for one unit of em size.</summary>
        public float SizeScale = 1f;
        public byte[] File = [];
        public Font Font;
        public int Capacity;
        /// <summary>The atlas pixels, kept to copy into a taller atlas when this one is full.</summary>
        public byte* Pixels;
        public int Height;
        // Shelf packing: rows of glyphs, each row as high as its first glyph needed.
        public int ShelfY, ShelfX, ShelfHeight;
        public bool MipmapsStale;
        // Codepoints asked for, whether or not the file has a glyph for them, so a text the font
        // cannot show is not rasterised again and again.
        public readonly ulong[] Basic = new ulong[0x10000 / 64];
        public readonly HashSet<int> Beyond = [];

        public bool Has(int cp) =>
            cp < 0x10000 ? (Basic[cp >> 6] & (1UL << (cp & 63))) != 0 : Beyond.Contains(cp);

        public bool Mark(int cp)
        {
            if (cp >= 0x10000) return Beyond.Add(cp);
            ref var word = ref Basic[cp >> 6];
            var bit = 1UL << (cp & 63);
            if ((word & bit) != 0) return false;
            word |= bit;
            return true;
        }
    }

    readonly Func<string, bool> _isIconFont;
    readonly Action<string> _warn;
    readonly Action? _beforeReload;
    readonly List<Entry> _entries = [];
    readonly List<int> _missing = [];

    /// <param name="beforeReload">Called before an atlas texture is replaced, to flush draws that use the old one.</param>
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
            _library = value;
        }
    }

    FontLibrary? _library;

    /// <summary>Glyphs rasterised since the atlases were made (the ones at first use included).</summary>
    public int GlyphsAdded { get; private set; }

    /// <summary>Times a full atlas was copied into a taller one.</summary>
    public int Regrowths { get; private set; }

    /// <summary>
    /// The font to draw <paramref name="text"/> with, its atlas holding the text's glyphs.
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
        foreach (var rune in text.Text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !entry.Has(rune.Value))
            {
                AddText(entry, text.Text);
                if (entry.Failed) return GetFontDefault();
                break;
            }
        }
        sizeScale = entry.SizeScale;
        return entry.Font;
    }

    /// <summary>Brings the mipmaps of atlases written to this frame up to date; call before the frame is presented.</summary>
    public void EndFrame()
    {
        foreach (var e in _entries)
        {
            if (!e.MipmapsStale || e.Failed) continue;
            e.MipmapsStale = false;
            GenTextureMipmaps(ref e.Font.Texture);
            SetTextureFilter(e.Font.Texture, TextureFilter.Trilinear);
        }
    }

    Entry EntryOf(FontId id)
    {
        while (_entries.Count <= id.Index) _entries.Add(new Entry());
        return _entries[id.Index];
    }

    void Initialise(FontId id, Entry entry)
    {
        entry.Initialised = true;
        var library = _library!;
        var path = library.PathOf(id);
        try
        {
            entry.File = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            entry.Failed = true;
            _warn($"Font file not found: '{path}'; its text is drawn with the built-in font.");
            return;
        }
        var height = library.Ascent(id, 1f) + library.Descent(id, 1f);
        if (height > 0f && float.IsFinite(height)) entry.SizeScale = height;
        if (!CreateAtlas(entry, FirstAtlasHeight))
        {
            Fail(entry, path);
            return;
        }
        // An icon font's glyphs are all known once the scenes are built: they go in together.
        if (_isIconFont(library.NameOf(id)))
        {
            foreach (var cp in IconSprite.GlyphsOf(id))
                if (entry.Mark(cp)) _missing.Add(cp);
            Rasterise(entry);
        }
    }

    void AddText(Entry entry, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && entry.Mark(rune.Value)) _missing.Add(rune.Value);
        Rasterise(entry);
    }

    bool CreateAtlas(Entry entry, int height)
    {
        var size = (uint)(AtlasWidth * height * BytesPerPixel);
        var pixels = (byte*)MemAlloc(size);
        if (pixels == null) return false;
        // White everywhere, transparent where no glyph is, so filtering never darkens an edge.
        for (var i = 0; i < size; i += 2)
        {
            pixels[i] = 255;
            pixels[i + 1] = 0;
        }
        entry.Pixels = pixels;
        entry.Height = height;
        entry.Font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = 0,
            GlyphPadding = GlyphPadding,
            Texture = LoadTextureFromImage(AtlasImage(entry)),
        };
        entry.MipmapsStale = true;
        return entry.Font.Texture.Id != 0;
    }

    static Image AtlasImage(Entry entry) => new()
    {
        Data = entry.Pixels,
        Width = AtlasWidth,
        Height = entry.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedGrayAlpha,
    };

    /// <summary>Rasterises the codepoints in <see cref="_missing"/> and writes them into the atlas.</summary>
    void Rasterise(Entry entry)
    {
        if (_missing.Count == 0) return;
        var count = _missing.Count;
        Span<int> wanted = count <= 256 ? stackalloc int[count] : new int[count];
        for (var i = 0; i < count; i++) wanted[i] = _missing[i];
        _missing.Clear();

        GlyphInfo* glyphs;
        fixed (byte* data = entry.File)
        fixed (int* codepoints = wanted)
            glyphs = LoadFontData(data, entry.File.Length, BaseSize, codepoints, count, FontType.Default);
        if (glyphs == null)
        {
            Fail(entry, "");
            return;
        }
        if (!Reserve(entry, entry.Font.GlyphCount + count))
        {
            UnloadFontData(glyphs, count);
            Fail(entry, "");
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            if (!Place(entry, glyph.Image, out var rec))
            {
                // Neither this atlas nor a taller one has room: the rest of the glyphs go unshown.
                for (var j = i; j < count; j++) UnloadImage(glyphs[j].Image);
                MemFree(glyphs);
                _warn("A font atlas is full; some characters are not shown.");
                return;
            }
            var index = entry.Font.GlyphCount++;
            entry.Font.Glyphs[index] = glyph;
            entry.Font.Recs[index] = rec;
            GlyphsAdded++;
        }
        // The glyph images now belong to the font's array; only the temporary array goes.
        MemFree(glyphs);
    }

    bool Reserve(Entry entry, int needed)
    {
        if (needed <= entry.Capacity) return true;
        var capacity = Math.Max(needed, Math.Max(64, entry.Capacity * 2));
        var glyphs = (GlyphInfo*)MemRealloc(entry.Font.Glyphs, (uint)(capacity * sizeof(GlyphInfo)));
        if (glyphs == null) return false;
        entry.Font.Glyphs = glyphs;
        var recs = (Rectangle*)MemRealloc(entry.Font.Recs, (uint)(capacity * sizeof(Rectangle)));
        if (recs == null) return false;
        entry.Font.Recs = recs;
        entry.Capacity = capacity;
        return true;
    }

    /// <summary>Finds room for the glyph (growing the atlas if need be), copies it in and uploads that part.</summary>
    bool Place(Entry entry, Image image, out Rectangle rec)
    {
        rec = default;
        var w = Math.Max(0, image.Width);
        var h = Math.Max(0, image.Height);
        var slotW = w + 2 * GlyphPadding;
        var slotH = h + 2 * GlyphPadding;
        if (slotW > AtlasWidth) return false;
        if (entry.ShelfX + slotW > AtlasWidth)
        {
            entry.ShelfY += entry.ShelfHeight;
            entry.ShelfX = 0;
            entry.ShelfHeight = 0;
        }
        while (entry.ShelfY + slotH > entry.Height)
            if (!Grow(entry)) return false;

        var x = entry.ShelfX + GlyphPadding;
        var y = entry.ShelfY + GlyphPadding;
        entry.ShelfX += slotW;
        entry.ShelfHeight = Math.Max(entry.ShelfHeight, slotH);
        rec = new Rectangle(x, y, w, h);
        if (w == 0 || h == 0 || image.Data == null) return true;

        // Grey glyph coverage becomes the alpha of white pixels, as Raylib's own atlases have it.
        var source = (byte*)image.Data;
        for (var row = 0; row < h; row++)
        {
            var target = entry.Pixels + ((y + row) * AtlasWidth + x) * BytesPerPixel;
            for (var col = 0; col < w; col++) target[col * 2 + 1] = source[row * w + col];
        }
        Upload(entry, x, y, w, h);
        entry.MipmapsStale = true;
        return true;
    }

    byte[] _upload = new byte[BaseSize * 4 * BaseSize * 4 * BytesPerPixel];

    // The texture takes a packed block: the glyph's rows, copied out of the wide atlas.
    void Upload(Entry entry, int x, int y, int w, int h)
    {
        var bytes = w * h * BytesPerPixel;
        if (_upload.Length < bytes) _upload = new byte[bytes];
        fixed (byte* block = _upload)
        {
            for (var row = 0; row < h; row++)
                Buffer.MemoryCopy(entry.Pixels + ((y + row) * AtlasWidth + x) * BytesPerPixel, block + row * w * BytesPerPixel,
                    w * BytesPerPixel, w * BytesPerPixel);
            UpdateTextureRec(entry.Font.Texture, new Rectangle(x, y, w, h), block);
        }
    }

    /// <summary>Copies a full atlas into one twice its height: the one time an atlas texture is replaced.</summary>
    bool Grow(Entry entry)
    {
        var height = entry.Height * 2;
        if (height > MaxAtlasHeight) return false;
        var oldSize = (uint)(AtlasWidth * entry.Height * BytesPerPixel);
        var size = (uint)(AtlasWidth * height * BytesPerPixel);
        var pixels = (byte*)MemRealloc(entry.Pixels, size);
        if (pixels == null) return false;
        for (var i = oldSize; i < size; i += 2)
        {
            pixels[i] = 255;
            pixels[i + 1] = 0;
        }
        entry.Pixels = pixels;
        entry.Height = height;
        _beforeReload?.Invoke();
        UnloadTexture(entry.Font.Texture);
        entry.Font.Texture = LoadTextureFromImage(AtlasImage(entry));
        entry.MipmapsStale = true;
        Regrowths++;
        return entry.Font.Texture.Id != 0;
    }

    void Fail(Entry entry, string path)
    {
        entry.Failed = true;
        _warn(path.Length > 0
            ? $"Could not load the font '{path}'; its text is drawn with the built-in font."
            : "Could not rasterise a font's glyphs; its text is drawn with the built-in font.");
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            if (e.Font.Texture.Id != 0) UnloadTexture(e.Font.Texture);
            if (e.Font.Glyphs != null) UnloadFontData(e.Font.Glyphs, e.Font.GlyphCount);
            if (e.Font.Recs != null) MemFree(e.Font.Recs);
            if (e.Pixels != null) MemFree(e.Pixels);
            e.Font = default;
            e.Pixels = null;
        }
        _entries.Clear();
    }
}
