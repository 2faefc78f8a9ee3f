using System.Globalization;
using System.Numerics;
using Quintora.Desktop.Raylib;
using Quintora.Desktop.Startup;
using Quintora.Engine.Hosting;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Scenes;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Checks;

/// <summary>
/// <c>--check-text</c>: draws labels in the real window, takes a screenshot and measures each label's ink
/// against its layout, so text is drawn as wide as it was laid out (centring, right alignment, wrapping
/// and link boxes all rest on the laid-out widths). Each label is "H", the text and "H" again, beside a
/// label of "H" alone: the difference of their ink spans is the layout's distance between the two H's,
/// whatever the glyphs' side bearings. One line per label; exit code 1 when one is off by more than
/// <see cref="TolerancePx"/>.
/// </summary>
public static class TextWidthCheck
{
    public const float TolerancePx = 2f;

    static readonly (string Text, float Size, string Font)[] Cases =
    [
        ("Try to beat the highest score!", 56, GameArt.TextFont),
        ("GAME OVER 20000 best", 72, GameArt.TextFontHeavy),
        ("Vibration, themes, support", 60, GameArt.TextFontBold),
    ];

    public static int Run(TextWriter stdout, TextWriter stderr)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"quintora-text-check-{Environment.ProcessId}");
        Directory.CreateDirectory(folder);
        var shot = Path.Combine(folder, "text.png");
        try
        {
            return Measure(shot, stdout, stderr);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static int Measure(string shot, TextWriter stdout, TextWriter stderr)
    {
        RaylibWindow window;
        try
        {
            window = new RaylibWindow(new WindowSettings(), stderr.WriteLine);
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.Failed;
        }
        var labels = new List<(Label Alone, Label Framed, string Text)>();
        using (window)
        using (var backend = new RaylibBackend(window, stderr.WriteLine))
        {
            // Without a script the host takes its screenshot once a second has run.
            var host = new GameHost(backend, new HostOptions { ScreenshotPath = shot }, new SystemWallClock(), new SeededRandom(1));
            backend.UseFonts(host.Engine.Fonts);
            GameArt.Register(host.Engine, GameLauncher.AssetsDirectory);
            host.Engine.Scenes.Register(0, "TextCheck", scene => Build(scene, labels));
            host.Boot(0);
            while (!File.Exists(shot) && host.ScreenshotFailures.Count == 0 && host.Clock.Time < 10) host.RunFrame();
            if (!File.Exists(shot))
            {
                stderr.WriteLine("text check: the screenshot could not be taken");
                return ExitCodes.Failed;
            }

            var image = LoadImage(shot);
            var failed = 0;
            unsafe
            {
                var colors = LoadImageColors(image);
                try
                {
                    var pixels = new ReadOnlySpan<Raylib_cs.Color>(colors, image.Width * image.Height);
                    var canvas = host.Engine.CurrentScene?.Canvas;
                    foreach (var (alone, framed, text) in labels)
                    {
                        var layout = framed.Layout;
                        var fonts = host.Engine.Fonts;
                        var laidOut = (layout.Width - fonts.Advance(framed.Font, 'H', framed.EffectiveFontSize)) * canvas!.Scale;
                        var drawn = InkWidth(pixels, image.Width, image.Height, Band(framed, canvas))
                            - InkWidth(pixels, image.Width, image.Height, Band(alone, canvas));
                        var ok = MathF.Abs(drawn - laidOut) <= TolerancePx;
                        if (!ok) failed++;
                        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"text check: '{text}' laid out {laidOut:0.0} px, drawn {drawn:0.0} px{(ok ? "" : " (off)")}"));
                    }
                }
                finally
                {
                    UnloadImageColors(colors);
                    UnloadImage(image);
                }
            }
            host.Quit();
            return failed == 0 ? ExitCodes.Ok : ExitCodes.Failed;
        }
    }

    static void Build(Scene scene, List<(Label, Label, string)> labels)
    {
        var root = scene.CreateRoot("Root");
        root.Stretch();
        var fonts = scene.Engine.Fonts;
        var top = 40f;
        foreach (var (text, size, font) in Cases)
        {
            var id = fonts.Find(font) ?? default;
            var alone = Line(root, "H", id, size, top);
            var framed = Line(root, $"H{text}H", id, size, top + size * 1.5f);
            labels.Add((alone, framed, text));
            top += size * 3.4f;
        }
    }

    static Label Line(SceneObject root, string text, Engine.Rendering.FontId font, float size, float top)
    {
        var node = root.CreateChild(text);
        node.Anchor = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(1060, size * 1.4f);
        node.AnchoredPosition = new Vector2(10, -top);
        var label = node.AddComponent<Label>();
        (label.Font, label.FontSize, label.Text, label.Alignment) = (font, size, text, TextAlignment.Left);
        return label;
    }

    /// <summary>The label's rows on the screen, in pixels from the top.</summary>
    static (int Top, int Bottom) Band(Label label, Engine.Scene.CanvasScaler canvas)
    {
        var world = label.Owner.LocalToWorld;
        var rect = label.Owner.LocalRect;
        var a = canvas.CanvasToScreenPoint(Vector2.Transform(new Vector2(rect.X, rect.YMax), world));
        var b = canvas.CanvasToScreenPoint(Vector2.Transform(new Vector2(rect.X, rect.Y), world));
        return ((int)MathF.Ceiling(a.Y), (int)MathF.Floor(b.Y));
    }

    /// <summary>The brightest pixel of each column inside the rows of <paramref name="band"/>, 0 to 1.</summary>
    static float[] Columns(ReadOnlySpan<Raylib_cs.Color> pixels, int width, int height, (int Top, int Bottom) band)
    {
        var columns = new float[width];
        for (var y = Math.Max(0, band.Top); y < Math.Min(height, band.Bottom); y++)
            for (var x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                columns[x] = MathF.Max(columns[x], (c.R + c.G + c.B) / (3f * 255f));
            }
        return columns;
    }

    static float InkWidth(ReadOnlySpan<Raylib_cs.Color> pixels, int width, int height, (int Top, int Bottom) band) =>
        InkWidth(Columns(pixels, width, height, band));

    /// <summary>
    /// From the left edge of the leftmost ink to the right edge of the rightmost, in pixels. Ink is a
    /// column at least half as bright as white; the faint columns just outside count for their share of a
    /// pixel, so a span is measured to a fraction of a pixel.
    /// </summary>
    public static float InkWidth(ReadOnlySpan<float> columns)
    {
        int first = -1, last = -1;
        for (var x = 0; x < columns.Length; x++)
        {
            if (columns[x] < 0.5f) continue;
            if (first < 0) first = x;
            last = x;
        }
        if (first < 0) return 0;
        var left = first - (first > 0 ? columns[first - 1] : 0);
        var right = last + 1 + (last + 1 < columns.Length ? columns[last + 1] : 0);
        return right - left;
    }
}
