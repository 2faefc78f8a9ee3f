using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Quintora.Desktop.Icon;

/// <summary>
/// The game's icon, drawn from a few shapes on a 256-unit square: four merge tiles on the board's dark
/// card, one of them holding five pips. The same shapes give the window icon, the launcher's PNGs and
/// the scalable SVG, so they never drift apart.
/// </summary>
public static class GameIcon
{
    public const int Units = 256;

    /// <summary>The sizes a launcher looks for, smallest first.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    abstract record Shape(uint Rgba)
    {
        public abstract bool Contains(float x, float y);
    }

    sealed record RoundedBox(float X, float Y, float W, float H, float R, uint Rgba) : Shape(Rgba)
    {
        public override bool Contains(float x, float y)
        {
            // Distance to the inner rectangle that the rounding is drawn around.
            var dx = MathF.Max(MathF.Max(X + R - x, x - (X + W - R)), 0);
            var dy = MathF.Max(MathF.Max(Y + R - y, y - (Y + H - R)), 0);
            return x >= X && x <= X + W && y >= Y && y <= Y + H && dx * dx + dy * dy <= R * R;
        }
    }

    sealed record Disc(float Cx, float Cy, float R, uint Rgba) : Shape(Rgba)
    {
        public override bool Contains(float x, float y) => (x - Cx) * (x - Cx) + (y - Cy) * (y - Cy) <= R * R;
    }

    // Colours as 0xRRGGBBAA: the board's background and card, and four of the tiles' colours.
    const uint Back = 0x1f2433ff, Card = 0x2c3348ff;
    static readonly uint[] Tiles = [0x3a74c9ff, 0xe39440ff, 0x2f9c7cff, 0xc773a8ff];
    const uint Pip = 0xffffffff;

    static readonly Shape[] Shapes = BuildShapes();

    static Shape[] BuildShapes()
    {
        var shapes = new List<Shape>
        {
            new RoundedBox(0, 0, Units, Units, 56, Back),
            new RoundedBox(14, 14, Units - 28, Units - 28, 44, Card),
        };
        const float tile = 98, gap = 12, start = 24;
        for (var i = 0; i < 4; i++)
        {
            float x = start + (i % 2) * (tile + gap), y = start + (i / 2) * (tile + gap);
            // A tile shows a darker lower edge, as on the board.
            shapes.Add(new RoundedBox(x, y, tile, tile, 22, Darken(Tiles[i], 0.3f)));
            shapes.Add(new RoundedBox(x, y, tile, tile - 8, 22, Tiles[i]));
        }
        // Five pips on the lower-right tile: the five the game's name carries.
        float px = start + tile + gap, py = start + tile + gap, pitch = 24;
        var centre = (X: px + tile / 2, Y: py + (tile - 8) / 2);
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) })
            shapes.Add(new Disc(centre.X + dx * pitch, centre.Y + dy * pitch, 10, Pip));
        return [.. shapes];
    }

    static uint Darken(uint rgba, float amount)
    {
        uint Channel(int shift) => (uint)MathF.Round(((rgba >> shift) & 0xff) * (1 - amount));
        return (Channel(24) << 24) | (Channel(16) << 16) | (Channel(8) << 8) | (rgba & 0xff);
    }

    /// <summary>The icon as <paramref name="size"/>² RGBA pixels, rows from the top, edges smoothed by 4 × 4 samples.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        const int n = 4;
        var pixels = new byte[size * size * 4];
        var scale = (float)Units / size;
        Span<float> sum = stackalloc float[4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                sum.Clear();
                for (var sy = 0; sy < n; sy++)
                {
                    for (var sx = 0; sx < n; sx++)
                    {
                        float x = (px + (sx + 0.5f) / n) * scale, y = (py + (sy + 0.5f) / n) * scale;
                        // The topmost shape under the sample wins; all shapes are opaque.
                        for (var s = Shapes.Length - 1; s >= 0; s--)
                        {
                            if (!Shapes[s].Contains(x, y)) continue;
                            var c = Shapes[s].Rgba;
                            sum[0] += (c >> 24) & 0xff;
                            sum[1] += (c >> 16) & 0xff;
                            sum[2] += (c >> 8) & 0xff;
                            sum[3] += 255;
                            break;
                        }
                    }
                }
                var at = (py * size + px) * 4;
                var alpha = sum[3] / (n * n);
                pixels[at + 3] = (byte)MathF.Round(alpha);
                if (alpha <= 0) continue;
                // Colour is the average over the covered samples, so smoothed edges do not darken.
                var covered = sum[3] / 255;
                for (var k = 0; k < 3; k++) pixels[at + k] = (byte)MathF.Round(sum[k] / covered);
            }
        }
        return pixels;
    }

    /// <summary>The icon as a PNG file's bytes.</summary>
    public static byte[] Png(int size) => PngImage.Encode(Pixels(size), size, size);

    /// <summary>The icon as a scalable SVG document.</summary>
    public static string Svg()
    {
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{Units}\" height=\"{Units}\" viewBox=\"0 0 {Units} {Units}\">\n");
        foreach (var shape in Shapes)
        {
            var fill = $"#{shape.Rgba >> 8:x6}";
            switch (shape)
            {
                case RoundedBox b:
                    svg.Append(CultureInfo.InvariantCulture, $"  <rect x=\"{b.X}\" y=\"{b.Y}\" width=\"{b.W}\" height=\"{b.H}\" rx=\"{b.R}\" fill=\"{fill}\"/>\n");
                    break;
                case Disc d:
                    svg.Append(CultureInfo.InvariantCulture, $"  <circle cx=\"{d.Cx}\" cy=\"{d.Cy}\" r=\"{d.R}\" fill=\"{fill}\"/>\n");
                    break;
            }
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>Writes quintora.svg and quintora-N.png for every size into <paramref name="folder"/>.</summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        var svg = Path.Combine(folder, "quintora.svg");
        File.WriteAllText(svg, Svg());
        written.Add(svg);
        foreach (var size in Sizes)
        {
            var png = Path.Combine(folder, $"quintora-{size}.png");
            File.WriteAllBytes(png, Png(size));
            written.Add(png);
        }
        return written;
    }
}

/// <summary>The smallest PNG writer and reader the icon needs: 8-bit RGBA, no filtering.</summary>
public static class PngImage
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a];
    static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        WriteBigEndian(header, (uint)width);
        WriteBigEndian(header[4..], (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(file, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (var y = 0; y < height; y++)
                {
                    zlib.WriteByte(0);
                    zlib.Write(rgba.Slice(y * width * 4, width * 4));
                }
            }
            WriteChunk(file, "IDAT", raw.ToArray());
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Reads back what <see cref="Encode"/> writes (one or more IDAT chunks, filter 0 rows).</summary>
    public static (byte[] Rgba, int Width, int Height) Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0;
        using var data = new MemoryStream();
        for (var at = 8; at + 8 <= png.Length;)
        {
            var length = (int)ReadBigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var body = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)ReadBigEndian(body);
                height = (int)ReadBigEndian(body[4..]);
                if (body[8] != 8 || body[9] != 6) throw new InvalidDataException("Only 8-bit RGBA is read.");
            }
            else if (type == "IDAT") data.Write(body);
            at += 12 + length;
        }
        data.Position = 0;
        using var zlib = new ZLibStream(data, CompressionMode.Decompress);
        var rgba = new byte[width * height * 4];
        var row = new byte[width * 4 + 1];
        for (var y = 0; y < height; y++)
        {
            zlib.ReadExactly(row);
            if (row[0] != 0) throw new InvalidDataException("Only unfiltered rows are read.");
            row.AsSpan(1).CopyTo(rgba.AsSpan(y * width * 4));
        }
        return (rgba, width, height);
    }

    static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        WriteBigEndian(word, (uint)body.Length);
        file.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        file.Write(typeBytes);
        file.Write(body);
        var crc = Crc(Crc(0xffffffff, typeBytes), body) ^ 0xffffffff;
        WriteBigEndian(word, crc);
        file.Write(word);
    }

    static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xedb88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    static void WriteBigEndian(Span<byte> to, uint value)
    {
        to[0] = (byte)(value >> 24);
        to[1] = (byte)(value >> 16);
        to[2] = (byte)(value >> 8);
        to[3] = (byte)value;
    }

    static uint ReadBigEndian(ReadOnlySpan<byte> from) => (uint)(from[0] << 24 | from[1] << 16 | from[2] << 8 | from[3]);
}
