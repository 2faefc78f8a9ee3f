using Quintora.Engine.Rendering;
using Quintora.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// Raylib font atlases for the fonts of a <see cref="FontLibrary"/>, one per font and size step, made on
/// first use. Glyphs are rasterised at the step at or above the size drawn, so text is never scaled
/// down far and needs no mipmaps (which the GPU would have to build again after every new glyph). A
/// text font's atlas holds the glyphs its texts have asked for; an icon font's starts with every glyph
/// an <see cref="IconSprite"/> was made for (all made while the scenes are built). A glyph asked for
/// later is rasterised alone and written into free room of the atlas texture, so an atlas is never
/// built again in play; only a full atlas is copied once into one twice its height.
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    /// <summary>The sizes glyphs are rasterised at (pixels from ascender to descender), each about 1.2 times the last.</summary>
    static readonly int[] Steps = [10, 12, 14, 17, 20, 24, 29, 35, 42, 50, 60, 72, 86, 103, 124, 149, 179, 215, 258];

    const int GlyphPadding = 2;
    const int MaxAtlasHeight = 8192;
    const int BytesPerPixel = 2; // grey and alpha

    /// <summary>One font's file and metrics, and its atlases by size step.</summary>
    sealed class FontEntry
    {
        public bool Initialised;
        public bool Failed;
        public bool IsIcon;
        /// <summary>Raylib's size for one unit of em size.</summary>
        public float SizeScale = 1f;
        public byte[] File = [];
        public readonly Entry?[] Atlases = new Entry?[Steps.Length];
    }

    sealed class Entry(int size)
    {
        public readonly int Size = size;
        public readonly int Width = size >= 60 ? 1024 : 512;
        public bool Failed;
        public Font Font;
        public int Capacity;
        /// <summary>The atlas pixels, kept to copy into a taller atlas when this one is full.</summary>
        public byte* Pixels;
        public int Height;
        // Shelf packing: rows of glyphs, each row as high as its first glyph needed.
        public int ShelfY, ShelfX, ShelfHeight;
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
    readonly List<FontEntry> _entries = [];
    readonly List<int> _missing = [];

    /// <param name="beforeReload">Called before an atlas texture is replaced, to flush draws that use the old one.</param>
    /// <param name="traceLevel">Raylib's reporting level, put back after rasterising.</param>
    public FontAtlases(Func<string, bool> isIconFont, Action<string> warn, Action? beforeReload = null,
        TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        _isIconFont = isIconFont;
        _warn = warn;
        _beforeReload = beforeReload;
        _traceLevel = traceLevel;
    }

    readonly TraceLogLevel _traceLevel;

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
    public Font For(FontId id, Utf8Text text, float emSizePx, out float sizeScale)
    {
        sizeScale = 1f;
        if (_library is null || _library.Count == 0) return GetFontDefault();
        if ((uint)id.Index >= (uint)_library.Count) id = FontId.Default;
        var font = FontOf(id);
        if (!font.Initialised) Initialise(id, font);
        if (font.Failed) return GetFontDefault();
        var step = StepFor(emSizePx * font.SizeScale);
        var entry = font.Atlases[step] ??= NewAtlas(font, step);
        if (entry.Failed) return GetFontDefault();
        foreach (var rune in text.Chars.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !entry.Has(rune.Value))
            {
                AddText(font, entry, text.Chars);
                if (entry.Failed) return GetFontDefault();
                break;
            }
        }
        sizeScale = font.SizeScale;
        return entry.Font;
    }

    /// <summary>The smallest step at or above <paramref name="heightPx"/>, the largest for anything bigger.</summary>
    internal static int StepFor(float heightPx)
    {
        for (var i = 0; i < Steps.Length; i++)
            if (Steps[i] >= heightPx) return i;
        return Steps.Length - 1;
    }

    internal static int StepSize(int step) => Steps[step];

    FontEntry FontOf(FontId id)
    {
        while (_entries.Count <= id.Index) _entries.Add(new FontEntry());
        return _entries[id.Index];
    }

    void Initialise(FontId id, FontEntry entry)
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
        entry.IsIcon = _isIconFont(library.NameOf(id));
    }

    Entry NewAtlas(FontEntry font, int step)
    {
        var entry = new Entry(Steps[step]);
        if (!CreateAtlas(entry, entry.Width / 4))
        {
            Fail(entry);
            return entry;
        }
        // An icon font's glyphs are all known once the scenes are built: they go in together.
        if (font.IsIcon)
        {
            foreach (var cp in IconSprite.GlyphsOf(new FontId(_entries.IndexOf(font))))
                if (entry.Mark(cp)) _missing.Add(cp);
            Rasterise(font, entry);
        }
        return entry;
    }

    void AddText(FontEntry font, Entry entry, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && entry.Mark(rune.Value)) _missing.Add(rune.Value);
        Rasterise(font, entry);
    }

    bool CreateAtlas(Entry entry, int height)
    {
        var size = (uint)(entry.Width * height * BytesPerPixel);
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
            BaseSize = entry.Size,
            GlyphCount = 0,
            GlyphPadding = GlyphPadding,
            Texture = LoadAtlasTexture(entry),
        };
        return entry.Font.Texture.Id != 0;
    }

    static Texture2D LoadAtlasTexture(Entry entry)
    {
        var texture = LoadTextureFromImage(AtlasImage(entry));
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    static Image AtlasImage(Entry entry) => new()
    {
        Data = entry.Pixels,
        Width = entry.Width,
        Height = entry.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedGrayAlpha,
    };

    /// <summary>Rasterises the codepoints in <see cref="_missing"/> and writes them into the atlas.</summary>
    void Rasterise(FontEntry font, Entry entry)
    {
        if (_missing.Count == 0) return;
        var count = _missing.Count;
        Span<int> wanted = count <= 256 ? stackalloc int[count] : new int[count];
        for (var i = 0; i < count; i++) wanted[i] = _missing[i];
        _missing.Clear();

        GlyphInfo* glyphs;
        // Icons reach past the em square they are sized by; Raylib would warn about each one.
        SetTraceLogLevel(TraceLogLevel.Error);
        fixed (byte* data = font.File)
        fixed (int* codepoints = wanted)
            glyphs = LoadFontData(data, font.File.Length, entry.Size, codepoints, count, FontType.Default);
        SetTraceLogLevel(_traceLevel);
        if (glyphs == null)
        {
            Fail(entry);
            return;
        }
        if (!Reserve(entry, entry.Font.GlyphCount + count))
        {
            UnloadFontData(glyphs, count);
            Fail(entry);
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
        if (slotW > entry.Width) return false;
        if (entry.ShelfX + slotW > entry.Width)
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
            var target = entry.Pixels + ((y + row) * entry.Width + x) * BytesPerPixel;
            for (var col = 0; col < w; col++) target[col * 2 + 1] = source[row * w + col];
        }
        Upload(entry, x, y, w, h);
        return true;
    }

    byte[] _upload = new byte[256 * 256 * BytesPerPixel];

    // The texture takes a packed block: the glyph's rows, copied out of the wide atlas.
    void Upload(Entry entry, int x, int y, int w, int h)
    {
        var bytes = w * h * BytesPerPixel;
        if (_upload.Length < bytes) _upload = new byte[bytes];
        fixed (byte* block = _upload)
        {
            for (var row = 0; row < h; row++)
                Buffer.MemoryCopy(entry.Pixels + ((y + row) * entry.Width + x) * BytesPerPixel, block + row * w * BytesPerPixel,
                    w * BytesPerPixel, w * BytesPerPixel);
            UpdateTextureRec(entry.Font.Texture, new Rectangle(x, y, w, h), block);
        }
    }

    /// <summary>Copies a full atlas into one twice its height: the one time an atlas texture is replaced.</summary>
    bool Grow(Entry entry)
    {
        var height = entry.Height * 2;
        if (height > MaxAtlasHeight) return false;
        var oldSize = (uint)(entry.Width * entry.Height * BytesPerPixel);
        var size = (uint)(entry.Width * height * BytesPerPixel);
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
        entry.Font.Texture = LoadAtlasTexture(entry);
        Regrowths++;
        return entry.Font.Texture.Id != 0;
    }

    void Fail(Entry entry)
    {
        entry.Failed = true;
        _warn("Could not rasterise a font's glyphs; its text is drawn with the built-in font.");
    }

    public void Dispose()
    {
        foreach (var font in _entries)
        {
            foreach (var e in font.Atlases)
            {
                if (e is null) continue;
                if (e.Font.Texture.Id != 0) UnloadTexture(e.Font.Texture);
                if (e.Font.Glyphs != null) UnloadFontData(e.Font.Glyphs, e.Font.GlyphCount);
                if (e.Font.Recs != null) MemFree(e.Font.Recs);
                if (e.Pixels != null) MemFree(e.Pixels);
                e.Font = default;
                e.Pixels = null;
            }
        }
        _entries.Clear();
    }
}
