/*
 * Gives text tests a loaded headless engine and ready-made labels to inspect. The constructor sets
 * the screen size and registers the fonts before it loads an empty scene, so labels made later
 * find both in place. Label adds a node to that scene, and Lines turns the finished layout back
 * into plain text. Each instance builds its own host and recorder.
 */
namespace Quintora.Tests.Engine.Text;

/// <summary>A headless host with Montserrat registered, and labels on a 1080 × 1920 canvas at scale 1.</summary>
sealed class TextFixture
{
    /// <summary>
    /// Paths start at the test binaries' folder, so they do not depend on the working directory.
    /// </summary>
    public static string FontFile(params string[] parts) =>
        Path.Combine([AppContext.BaseDirectory, "assets", "fonts", .. parts]);

    public static readonly string Montserrat = FontFile("montserrat", "Montserrat_600SemiBold.ttf");
    public static readonly string MontserratBold = FontFile("montserrat", "Montserrat_700Bold.ttf");
    public static readonly string Icons = FontFile("mdi", "materialdesignicons-webfont.ttf");

    public TextFixture(bool registerFonts = true, Vector2? screen = null)
    {
        // Property initialisers run before the constructor body, so Recorder is already set here.
        Host = new HeadlessHost(backend: new HeadlessBackend(Recorder));
        if (screen is { } s) Host.SetScreenSize(s);
        if (registerFonts)
        {
            Host.Engine.Fonts.Register("Montserrat", Montserrat);
            Host.Engine.Fonts.Register("Bold", MontserratBold);
        }
        Host.Load(_ => { });
    }

    public HeadlessHost Host { get; }
    public RecordingRenderer Recorder { get; } = new();
    public FontLibrary Fonts => Host.Engine.Fonts;

    /// <summary>A label centred on the canvas, its rectangle <paramref name="size"/> around the pivot.</summary>
    public Label Label(string text, Vector2 size, Action<Label>? setup = null)
    {
        var node = Host.Scene.CreateRoot("Label");
        node.SetSize(size);
        var label = node.AddComponent<Label>();
        label.FontSize = 40;
        label.Text = text;
        // This runs after the default size and text are set, so a test can override either.
        setup?.Invoke(label);
        return label;
    }

    /// <summary>Each laid-out line's text, joined with '|'.</summary>
    public static string Lines(Label label)
    {
        var layout = label.Layout;
        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var text = "";
            // A line is a range within the layout's shared piece list. A range of zero pieces
            // yields an empty string, which shows up as "||" between two other lines.
            for (var i = line.FirstPiece; i < line.FirstPiece + line.PieceCount; i++)
                text += TextLayout.TextOf(label.Items, layout.Pieces[i]);
            lines.Add(text);
        }
        return string.Join("|", lines);
    }
}
