using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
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
/// built again in play; only a full atlas is copied once into one at least twice its height.
/// An atlas is as tall as its glyphs need: one byte of coverage a pixel where the GL can show it as
/// white with that alpha, else grey and alpha. Its pixels are kept beside the texture, so a full atlas
/// grows into a taller texture without reading the old one back (a read-back waits for the GPU to
/// finish the frame's drawing so far: 2 to 7 ms a grow under software GL, in the frame that needed it).
/// </summary>
public sealed unsafe class FontAtlases : IDisposable
{
    /// <summary>The sizes glyphs are rasterised at (pixels from ascender to descender), each about 1.2 times the last.</summary>
    static readonly int[] Steps = [10, 12, 14, 17, 20, 24, 29, 35, 42, 50, 60, 72, 86, 103, 124, 149, 179, 215, 258];

    const int GlyphPadding = 2;
    const int MaxAtlasHeight = 8192;
    /// <summary>An atlas's height is a multiple of this many rows.</summary>
    const int RowStep = 16;

    /// <summary>One font's file and metrics, and its atlases by size step.</summary>
    sealed class FontEntry
    {
        public bool Failed;
        public bool IsIcon;
        public bool IconsCounted;
        /// <summary>Raylib's size for one unit of em size.</summary>
        public float SizeScale = 1f;
        public FontFile? File;
        public readonly Entry?[] Atlases = new Entry?[Steps.Length];
    }

    /// <summary>
    /// A font file mapped read-only, once per path: the rasteriser reads the tables and outlines of the
    /// glyphs it is asked for, so only those pages are ever brought into memory.
    /// </summary>
    sealed class FontFile : IDisposable
    {
        readonly MemoryMappedFile _map;
        readonly MemoryMappedViewAccessor _view;

        public FontFile(string path)
        {
            var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            try
            {
                if (stream.Length is 0 or > int.MaxValue) throw new IOException($"The font file '{path}' is empty or too large.");
                Length = (int)stream.Length;
                _map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            try
            {
                _view = _map.CreateViewAccessor(0, Length, MemoryMappedFileAccess.Read);
                byte* start = null;
                _view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
                Data = start + _view.PointerOffset;
            }
            catch
            {
                _view?.Dispose();
                _map.Dispose();
                throw;
            }
        }

        public byte* Data { get; }
        public int Length { get; }

        public void Dispose()
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
            _map.Dispose();
        }
    }

    readonly Dictionary<string, FontFile> _files = new(StringComparer.Ordinal);

    FontFile FileAt(string path)
    {
        if (_files.TryGetValue(path, out var known)) return known;
        var file = new FontFile(path);
        _files[path] = file;
        return file;
    }

    sealed class Entry(int size)
    {
        public readonly int Size = size;
        public readonly int Width = size >= 60 ? 1024 : 512;
        public bool Failed;
        public Font Font;
        public int Capacity;
        /// <summary>0 until the first glyphs are placed and the texture made.</summary>
        public int Height;
        /// <summary>The texture's pixels, in its format, <see cref="Width"/> by <see cref="Height"/>.</summary>
        public byte* Pixels;
        // Shelf packing: rows of glyphs, each row as high as its first glyph needed.
        public int ShelfY, ShelfX, ShelfHeight;
        /// <summary>Whether its atlas has been made (entries are made with the font, atlases at first use).</summary>
        public bool Opened;
        // Codepoints asked for, whether or not the file has a glyph for them, so a text the font
        // cannot show is not rasterised again and again. Kept outside the managed heap, so a new
        // size drawn in play allocates nothing there.
        public ulong* Basic;
        // Made with the entry, so a text past the basic plane (an emoji) first drawn in play finds it.
        public HashSet<int> Beyond = new(16);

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
    // Textures a grow replaced, unloaded once the frame that still draws with them is presented: unloading
    // one mid-frame would first have the GPU draw everything queued with it.
    readonly List<Texture2D> _retired = new(16);
    readonly List<FontEntry> _entries = [];
    // Room for a long text's new characters at once, and a kept copy of them for the rasteriser: a new
    // size first drawn in play allocates nothing on the managed heap.
    readonly List<int> _missing = new(1024);
    int[] _wanted = new int[1024];
    readonly List<int> _icons = [];

    /// <param name="traceLevel">Raylib's reporting level, put back after rasterising.</param>
    public FontAtlases(Func<string, bool> isIconFont, Action<string> warn, TraceLogLevel traceLevel = TraceLogLevel.Warning)
    {
        _isIconFont = isIconFont;
        _warn = warn;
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
        if (_entries.Count < _library.Count) OpenFonts();
        var font = _entries[id.Index];
        if (font.Failed) return GetFontDefault();
        if (font.IsIcon && !font.IconsCounted) CountIcons(id, font);
        var step = StepFor(emSizePx * font.SizeScale);
        var entry = font.Atlases[step]!;
        if (!entry.Opened) OpenAtlas(font, entry);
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

    /// <summary>
    /// Every font the library has, made when the first text is drawn: a font whose first text shows
    /// later in play then allocates nothing (its atlases open outside the managed heap).
    /// </summary>
    void OpenFonts()
    {
        var library = _library!;
        while (_entries.Count < library.Count)
        {
            var font = new FontEntry();
            _entries.Add(font);
            Initialise(new FontId(_entries.Count - 1), font);
        }
    }

    void Initialise(FontId id, FontEntry entry)
    {
        for (var step = 0; step < Steps.Length; step++) entry.Atlases[step] = new Entry(Steps[step]);
        var library = _library!;
        var path = library.PathOf(id);
        try
        {
            entry.File = FileAt(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            entry.Failed = true;
            _warn($"Font file not found: '{path}'; its text is drawn with the built-in font.");
            return;
        }
        var height = library.Ascent(id, 1f) + library.Descent(id, 1f);
        if (height > 0f && float.IsFinite(height)) entry.SizeScale = height;
        entry.IsIcon = _isIconFont(library.NameOf(id));
    }

    /// <summary>
    /// Icon fonts keep their glyphs past the basic plane: at the first icon drawn (the scenes, which make
    /// every icon, are built by then) each size's set is made with room for all of them, so the atlas a
    /// new size opens in play costs nothing on the managed heap.
    /// </summary>
    void CountIcons(FontId id, FontEntry entry)
    {
        entry.IconsCounted = true;
        _icons.Clear();
        IconSprite.AddGlyphsOf(id, _icons);
        foreach (var atlas in entry.Atlases) atlas!.Beyond = new HashSet<int>(2 * _icons.Count + 16);
    }

    void OpenAtlas(FontEntry font, Entry entry)
    {
        entry.Opened = true;
        entry.Basic = (ulong*)NativeMemory.AllocZeroed(0x10000 / 64, sizeof(ulong));
        entry.Font = new Font { BaseSize = entry.Size, GlyphCount = 0, GlyphPadding = GlyphPadding };
        // An icon font's glyphs are all known once the scenes are built: they go in together.
        if (font.IsIcon)
        {
            _icons.Clear();
            IconSprite.AddGlyphsOf(new FontId(_entries.IndexOf(font)), _icons);
            foreach (var cp in _icons)
                if (entry.Mark(cp)) _missing.Add(cp);
            Rasterise(font, entry);
        }
    }

    void AddText(FontEntry font, Entry entry, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && entry.Mark(rune.Value)) _missing.Add(rune.Value);
        Rasterise(font, entry);
    }

    /// <summary>Glyph coverage as one byte a pixel (seen as white with that alpha), or grey and alpha; decided once.</summary>
    bool? _coverageOnly;

    PixelFormat Format => _coverageOnly == true ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
    int BytesPerPixel => _coverageOnly == true ? 1 : 2;

    /// <summary>
    /// Makes the atlas texture <paramref name="height"/> rows tall from its kept pixels (the rows it had,
    /// and transparent white below them).
    /// </summary>
    bool LoadAtlas(Entry entry, int height)
    {
        _coverageOnly ??= CoverageSwizzle.Works();
        var bpp = BytesPerPixel;
        var size = (uint)(entry.Width * height * bpp);
        var kept = (uint)(entry.Width * entry.Height * bpp);
        var pixels = (byte*)NativeMemory.Realloc(entry.Pixels, size);
        if (pixels == null) return false;
        entry.Pixels = pixels;
        // Transparent where no glyph is, and white, so filtering never darkens an edge.
        if (bpp == 1)
        {
            new Span<byte>(pixels + kept, (int)(size - kept)).Clear();
        }
        else
        {
            for (var i = kept; i < size; i += 2)
            {
                pixels[i] = 255;
                pixels[i + 1] = 0;
            }
        }
        var image = new Image { Data = pixels, Width = entry.Width, Height = height, Mipmaps = 1, Format = Format };
        var texture = LoadTextureFromImage(image);
        if (texture.Id == 0) return false;
        SetTextureFilter(texture, TextureFilter.Bilinear);
        if (bpp == 1) CoverageSwizzle.Apply(texture.Id);
        entry.Font.Texture = texture;
        entry.Height = height;
        return true;
    }

    /// <summary>Rasterises the codepoints in <see cref="_missing"/> and writes them into the atlas.</summary>
    void Rasterise(FontEntry font, Entry entry)
    {
        if (_missing.Count == 0) return;
        var count = _missing.Count;
        if (_wanted.Length < count) _wanted = new int[Math.Max(count, 2 * _wanted.Length)];
        var wanted = _wanted.AsSpan(0, count);
        CollectionsMarshal.AsSpan(_missing).CopyTo(wanted);
        _missing.Clear();

        GlyphInfo* glyphs;
        // Icons reach past the em square they are sized by; Raylib would warn about each one.
        SetTraceLogLevel(TraceLogLevel.Error);
        fixed (int* codepoints = wanted)
            glyphs = LoadFontData(font.File!.Data, font.File.Length, entry.Size, codepoints, count, FontType.Default);
        SetTraceLogLevel(_traceLevel);
        if (glyphs == null)
        {
            Fail(entry);
            return;
        }
        if (!Reserve(entry, entry.Font.GlyphCount + count) || !MakeRoom(entry, glyphs, count))
        {
            UnloadFontData(glyphs, count);
            Fail(entry);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var glyph = glyphs[i];
            var placed = Place(entry, glyph.Image, out var rec);
            // The texture has the pixels; drawing needs only the glyph's place and metrics.
            UnloadImage(glyph.Image);
            glyph.Image = default;
            if (!placed)
            {
                // Neither this atlas nor a taller one has room: the rest of the glyphs go unshown.
                for (var j = i + 1; j < count; j++) UnloadImage(glyphs[j].Image);
                MemFree(glyphs);
                _warn("A font atlas is full; some characters are not shown.");
                return;
            }
            var index = entry.Font.GlyphCount++;
            entry.Font.Glyphs[index] = glyph;
            entry.Font.Recs[index] = rec;
            GlyphsAdded++;
        }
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

    /// <summary>
    /// Makes the atlas tall enough for <paramref name="glyphs"/> on its shelves: the first texture as
    /// tall as they need, a full one copied once into one at least twice its height. False when the
    /// texture cannot be made; an atlas at its largest height keeps what fits.
    /// </summary>
    bool MakeRoom(Entry entry, GlyphInfo* glyphs, int count)
    {
        int y = entry.ShelfY, x = entry.ShelfX, shelf = entry.ShelfHeight;
        for (var i = 0; i < count; i++)
        {
            var (slotW, slotH) = Slot(glyphs[i].Image);
            if (slotW > entry.Width) continue;
            if (x + slotW > entry.Width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            x += slotW;
            shelf = Math.Max(shelf, slotH);
        }
        var needed = Math.Min(MaxAtlasHeight, RoundUp(Math.Max(1, y + shelf)));
        if (needed <= entry.Height) return true;
        if (entry.Height == 0) return LoadAtlas(entry, needed);
        return Grow(entry, Math.Min(MaxAtlasHeight, Math.Max(needed, entry.Height * 2)));
    }

    static int RoundUp(int rows) => (rows + RowStep - 1) / RowStep * RowStep;

    static (int W, int H) Slot(in Image image) =>
        (Math.Max(0, image.Width) + 2 * GlyphPadding, Math.Max(0, image.Height) + 2 * GlyphPadding);

    /// <summary>Puts the glyph on the shelves, if the atlas has room for it, and uploads its pixels.</summary>
    bool Place(Entry entry, Image image, out Rectangle rec)
    {
        rec = default;
        var w = Math.Max(0, image.Width);
        var h = Math.Max(0, image.Height);
        var (slotW, slotH) = Slot(image);
        if (slotW > entry.Width) return false;
        if (entry.ShelfX + slotW > entry.Width)
        {
            entry.ShelfY += entry.ShelfHeight;
            entry.ShelfX = 0;
            entry.ShelfHeight = 0;
        }
        if (entry.ShelfY + slotH > entry.Height) return false;

        var x = entry.ShelfX + GlyphPadding;
        var y = entry.ShelfY + GlyphPadding;
        entry.ShelfX += slotW;
        entry.ShelfHeight = Math.Max(entry.ShelfHeight, slotH);
        rec = new Rectangle(x, y, w, h);
        if (w == 0 || h == 0 || image.Data == null) return true;
        Upload(entry, (byte*)image.Data, x, y, w, h);
        return true;
    }

    // Outside the managed heap, so a bigger glyph than any before costs the frame nothing there.
    byte* _upload;
    int _uploadSize;

    // Grey glyph coverage is the texture's byte, or the alpha of a white pixel, as Raylib's own atlases have it.
    void Upload(Entry entry, byte* coverage, int x, int y, int w, int h)
    {
        var area = new Rectangle(x, y, w, h);
        var bpp = BytesPerPixel;
        for (var row = 0; row < h; row++)
        {
            var to = entry.Pixels + ((y + row) * entry.Width + x) * bpp;
            var from = coverage + row * w;
            if (bpp == 1) new ReadOnlySpan<byte>(from, w).CopyTo(new Span<byte>(to, w));
            else
                for (var i = 0; i < w; i++)
                {
                    to[i * 2] = 255;
                    to[i * 2 + 1] = from[i];
                }
        }
        if (bpp == 1)
        {
            UpdateTextureRec(entry.Font.Texture, area, coverage);
            return;
        }
        var bytes = w * h * 2;
        if (_uploadSize < bytes)
        {
            _uploadSize = Math.Max(bytes, 64 * 64 * 2);
            _upload = (byte*)NativeMemory.Realloc(_upload, (nuint)_uploadSize);
        }
        for (var i = 0; i < w * h; i++)
        {
            _upload[i * 2] = 255;
            _upload[i * 2 + 1] = coverage[i];
        }
        UpdateTextureRec(entry.Font.Texture, area, _upload);
    }

    /// <summary>Makes a full atlas's texture again, taller: the one time an atlas texture is replaced.</summary>
    bool Grow(Entry entry, int height)
    {
        if (height <= entry.Height) return false;
        var old = entry.Font.Texture;
        if (!LoadAtlas(entry, height))
        {
            entry.Font.Texture = old;
            return false;
        }
        // Draws queued this frame keep the old texture, which holds every glyph they use.
        if (_retired.Count < _retired.Capacity) _retired.Add(old);
        else UnloadTexture(old);
        Regrowths++;
        return true;
    }

    /// <summary>After the frame is presented: the textures grows replaced in it go.</summary>
    public void FramePresented()
    {
        foreach (var texture in _retired) UnloadTexture(texture);
        _retired.Clear();
    }

    void Fail(Entry entry)
    {
        entry.Failed = true;
        _warn("Could not rasterise a font's glyphs; its text is drawn with the built-in font.");
    }

    public void Dispose()
    {
        FramePresented();
        foreach (var font in _entries)
        {
            foreach (var e in font.Atlases)
            {
                if (e is null) continue;
                if (e.Font.Texture.Id != 0) UnloadTexture(e.Font.Texture);
                if (e.Font.Glyphs != null) UnloadFontData(e.Font.Glyphs, e.Font.GlyphCount);
                if (e.Font.Recs != null) MemFree(e.Font.Recs);
                if (e.Basic != null) NativeMemory.Free(e.Basic);
                NativeMemory.Free(e.Pixels);
                e.Font = default;
                e.Basic = null;
                e.Pixels = null;
            }
        }
        _entries.Clear();
        NativeMemory.Free(_upload);
        _upload = null;
        _uploadSize = 0;
        foreach (var file in _files.Values) file.Dispose();
        _files.Clear();
    }
}
