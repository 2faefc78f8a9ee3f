using System.Buffers.Binary;

namespace Quintora.Engine.Text;

/// <summary>
/// The horizontal metrics of a TrueType/OpenType font, read from its head, hhea, maxp, hmtx and cmap
/// (formats 4 and 12) tables and nothing else: enough to lay text out identically with and without a
/// window. There is no kerning, because the window's renderer does not kern either.
/// </summary>
public sealed class TrueTypeMetrics
{
    const int LatinCount = 256;

    readonly ushort[] _advances;
    readonly byte[] _cmap;
    readonly int _cmapFormat;
    readonly int _glyphCount;
    readonly ushort[] _latin = new ushort[LatinCount];

    TrueTypeMetrics(int unitsPerEm, int ascender, int descender, int lineGap, int glyphCount,
        ushort[] advances, byte[] cmap, int cmapFormat, bool approximation)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _glyphCount = glyphCount;
        _advances = advances;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
        IsApproximation = approximation;
        for (var c = 0; c < LatinCount; c++) _latin[c] = AdvanceOfGlyph(LookupGlyph(c));
    }

    /// <summary>
    /// What text is laid out with when a font file is missing or unreadable: every glyph 0.6 em wide,
    /// 0.8 em above the baseline and 0.2 em below, so headless runs without assets still lay out.
    /// </summary>
    public static TrueTypeMetrics Approximation { get; } = new(1000, 800, -200, 0, 1, [600], [], 0, approximation: true);

    /// <summary>Font units in one em.</summary>
    public int UnitsPerEm { get; }
    /// <summary>Height above the baseline in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Depth below the baseline in font units, negative as fonts store it.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => _glyphCount;
    /// <summary>True for <see cref="Approximation"/>, which stands in for a font that could not be read.</summary>
    public bool IsApproximation { get; }

    /// <summary>The glyph that a codepoint maps to; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => LookupGlyph(codepoint);

    /// <summary>The advance width of a codepoint in font units; the missing glyph's when the font has none.</summary>
    public int AdvanceUnits(int codepoint) =>
        (uint)codepoint < LatinCount ? _latin[codepoint] : AdvanceOfGlyph(LookupGlyph(codepoint));

    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * size / UnitsPerEm;
    public float Ascent(float size) => Ascender * size / UnitsPerEm;
    public float Descent(float size) => -Descender * size / UnitsPerEm;
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    ushort AdvanceOfGlyph(int glyph) =>
        // Glyphs past the last long metric share its advance (monospaced tails).
        _advances[Math.Min(glyph, _advances.Length - 1)];

    int LookupGlyph(int codepoint)
    {
        if (codepoint < 0) return 0;
        var glyph = _cmapFormat switch
        {
            4 => LookupFormat4(_cmap, codepoint),
            12 => LookupFormat12(_cmap, codepoint),
            _ => 0,
        };
        return glyph < _glyphCount ? glyph : 0;
    }

    static int LookupFormat4(ReadOnlySpan<byte> t, int c)
    {
        if (c > 0xFFFF) return 0;
        var segCount = U16(t, 6) / 2;
        var ends = 14;
        var starts = ends + segCount * 2 + 2;
        var deltas = starts + segCount * 2;
        var rangeOffsets = deltas + segCount * 2;
        // The first segment whose end is at or past c.
        int lo = 0, hi = segCount - 1, found = -1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (U16(t, ends + mid * 2) >= c) { found = mid; hi = mid - 1; }
            else lo = mid + 1;
        }
        if (found < 0) return 0;
        var start = U16(t, starts + found * 2);
        if (c < start) return 0;
        var delta = U16(t, deltas + found * 2);
        var rangeOffsetAt = rangeOffsets + found * 2;
        var rangeOffset = U16(t, rangeOffsetAt);
        if (rangeOffset == 0) return (c + delta) & 0xFFFF;
        // The offset counts from its own position in the table to the glyph id array entry.
        var at = rangeOffsetAt + rangeOffset + (c - start) * 2;
        if (at + 2 > t.Length) return 0;
        var glyph = U16(t, at);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    static int LookupFormat12(ReadOnlySpan<byte> t, int c)
    {
        var groups = (int)Math.Min(U32(t, 12), (uint)((t.Length - 16) / 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var at = 16 + mid * 12;
            var first = U32(t, at);
            var last = U32(t, at + 4);
            if ((uint)c < first) hi = mid - 1;
            else if ((uint)c > last) lo = mid + 1;
            else return (int)Math.Min(U32(t, at + 8) + ((uint)c - first), int.MaxValue);
        }
        return 0;
    }

    // ---- loading ----

    static readonly uint[] NeededTags = [Tag("head"), Tag("hhea"), Tag("maxp"), Tag("hmtx"), Tag("cmap")];

    /// <summary>Reads the metrics of a font file, touching only the tables it needs.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="InvalidDataException">The file is not a font this reader understands.</exception>
    public static TrueTypeMetrics Load(string path)
    {
        using var file = File.OpenHandle(path);
        var header = ReadAt(file, 0, 12);
        var count = U16(header, 4);
        var directory = ReadAt(file, 12, count * 16);
        var tables = new byte[NeededTags.Length][];
        for (var i = 0; i < NeededTags.Length; i++)
        {
            var (offset, length) = FindTable(header, directory, count, NeededTags[i]);
            tables[i] = ReadAt(file, offset, length);
        }
        return FromTables(tables[0], tables[1], tables[2], tables[3], tables[4]);
    }

    /// <summary>Reads the metrics of a whole font file held in memory.</summary>
    /// <exception cref="InvalidDataException">The data is not a font this reader understands.</exception>
    public static TrueTypeMetrics Parse(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("too short for a font");
        var header = file[..12].ToArray();
        var count = U16(header, 4);
        if (file.Length < 12 + count * 16) throw new InvalidDataException("truncated table directory");
        var directory = file.Slice(12, count * 16).ToArray();
        var tables = new byte[NeededTags.Length][];
        for (var i = 0; i < NeededTags.Length; i++)
        {
            var (offset, length) = FindTable(header, directory, count, NeededTags[i]);
            if (offset + length > file.Length) throw new InvalidDataException("table past the end of the file");
            tables[i] = file.Slice((int)offset, length).ToArray();
        }
        return FromTables(tables[0], tables[1], tables[2], tables[3], tables[4]);
    }

    static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int length)
    {
        var buffer = new byte[length];
        var done = 0;
        while (done < length)
        {
            var n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0) throw new InvalidDataException("the font file ends early");
            done += n;
        }
        return buffer;
    }

    static (long Offset, int Length) FindTable(byte[] header, byte[] directory, int count, uint tag)
    {
        var version = U32(header, 0);
        if (version != 0x00010000 && version != Tag("OTTO") && version != Tag("true"))
            throw new InvalidDataException($"not a TrueType or OpenType font (0x{version:x8})");
        for (var i = 0; i < count; i++)
        {
            var at = i * 16;
            if (U32(directory, at) != tag) continue;
            var length = U32(directory, at + 12);
            if (length > 64 * 1024 * 1024) throw new InvalidDataException("implausible table length");
            return (U32(directory, at + 8), (int)length);
        }
        throw new InvalidDataException($"the font has no '{TagName(tag)}' table");
    }

    static TrueTypeMetrics FromTables(byte[] head, byte[] hhea, byte[] maxp, byte[] hmtx, byte[] cmap)
    {
        try
        {
            if (U32(head, 12) != 0x5F0F3CF5) throw new InvalidDataException("bad head table");
            var unitsPerEm = U16(head, 18);
            if (unitsPerEm == 0) throw new InvalidDataException("zero units per em");
            var ascender = (short)U16(hhea, 4);
            var descender = (short)U16(hhea, 6);
            var lineGap = (short)U16(hhea, 8);
            var longMetrics = U16(hhea, 34);
            var glyphCount = U16(maxp, 4);
            if (longMetrics == 0 || hmtx.Length < longMetrics * 4) throw new InvalidDataException("bad hmtx table");
            var advances = new ushort[longMetrics];
            for (var i = 0; i < longMetrics; i++) advances[i] = U16(hmtx, i * 4);
            var (subtable, format) = ChooseCmap(cmap);
            return new TrueTypeMetrics(unitsPerEm, ascender, Math.Min((int)descender, 0), lineGap, Math.Max((int)glyphCount, 1),
                advances, subtable, format, approximation: false);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException("a metrics table is truncated", e);
        }
    }

    /// <summary>The best Unicode mapping the font offers: a full-range format 12 before a BMP format 4.</summary>
    static (byte[] Subtable, int Format) ChooseCmap(byte[] cmap)
    {
        var count = U16(cmap, 2);
        var bestScore = 0;
        var bestOffset = -1;
        var bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var at = 4 + i * 8;
            if (at + 8 > cmap.Length) break;
            var platform = U16(cmap, at);
            var encoding = U16(cmap, at + 2);
            var offset = U32(cmap, at + 4);
            if (offset + 2 > (uint)cmap.Length) continue;
            var format = U16(cmap, (int)offset);
            var score = (platform, encoding, format) switch
            {
                (3, 10, 12) => 6,
                (0, 4 or 6, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                (3, 0, 4) => 1, // symbol fonts: still better than nothing
                _ => 0,
            };
            if (score <= bestScore) continue;
            bestScore = score;
            bestOffset = (int)offset;
            bestFormat = format;
        }
        if (bestOffset < 0) return ([], 0);
        var length = bestFormat == 4 ? U16(cmap, bestOffset + 2) : (int)Math.Min(U32(cmap, bestOffset + 4), int.MaxValue);
        length = Math.Min(length, cmap.Length - bestOffset);
        var subtable = cmap.AsSpan(bestOffset, length).ToArray();
        var minimum = bestFormat == 4 ? 14 + U16(subtable, 6) / 2 * 8 + 2 : 16;
        if (subtable.Length < minimum) throw new InvalidDataException("truncated cmap subtable");
        return (subtable, bestFormat);
    }

    static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));

    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    static string TagName(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
