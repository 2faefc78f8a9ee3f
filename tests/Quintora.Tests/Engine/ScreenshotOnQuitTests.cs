/*
 * Checks that screenshots are taken while a drawn frame is still there to be read. The first test
 * runs a whole GameHost on a fake window: its renderer marks the frame as drawn at EndFrame,
 * Present clears the mark, and each screenshot stores the mark beside its path. The second steps a
 * ScriptPlayer without a host and compares what each step hands out.
 */
namespace Quintora.Tests.Engine;

public class ScreenshotOnQuitTests
{
    /// <summary>A window stand-in that knows whether a drawn frame is waiting to be shown.</summary>
    sealed class Window : IHostBackend
    {
        public readonly List<(string Path, bool FrameDrawn)> Shots = [];
        /// <summary>
        /// True from the end of drawing until Present, the only time in which a screenshot counts
        /// as good.
        /// </summary>
        bool _drawn;
        readonly FlagRenderer _renderer;

        public Window() => _renderer = new FlagRenderer(this);

        sealed class FlagRenderer(Window window) : IRenderer
        {
            public void BeginFrame(int widthPx, int heightPx, Color clear) { }
            public void EndFrame() => window._drawn = true;
            public void FillRect(in ScreenQuad quad, Color color) { }
            public void FillRoundedRect(in ScreenQuad quad, float radiusPx, Color color) { }
            public void StrokeRoundedRect(in ScreenQuad quad, float radiusPx, float thicknessPx, Color color) { }
            public void FillCircle(Vector2 centerPx, float radiusPx, Color color) { }
            public void DrawText(FontId font, Utf8Text text, Vector2 topLeftPx, float sizePx, float rotation, Color color) { }
            public void PushClip(in ScreenQuad area) { }
            public void PopClip() { }
        }

        public IRenderer Renderer => _renderer;
        public Vector2 ScreenSize => new(540, 960);
        public bool Focused => true;
        public bool Minimized => false;
        /// <summary>
        /// The window gives Run no reason to end, so the script's quit has to.
        /// </summary>
        public bool CloseRequested => false;
        public double Seconds => 0;
        public PointerSample SamplePointer() => default;
        public void SampleKeys(Keyboard keys) { }
        public void Present() => _drawn = false;

        public bool TakeScreenshot(string path)
        {
            Shots.Add((path, _drawn));
            return true;
        }
    }

    /// <summary>
    /// The scripts quit on their last line, with lines still to come, and straight after a
    /// screenshot of their own.
    /// </summary>
    [Theory]
    [InlineData("wait 0.2\nquit\n")]
    [InlineData("wait 0.2\ntap 540 960\nquit\nwait 5\n")]
    [InlineData("screenshot early.png\nquit\n")]
    public void The_final_screenshot_of_a_script_that_quits_is_taken_from_a_drawn_frame(string text)
    {
        var window = new Window();
        var host = new GameHost(window, new HostOptions { FixedDelta = 1 / 60f, Script = Script.Parse(text), ScreenshotPath = "/tmp/final.png" },
            new ManualWallClock(), new SeededRandom(1));
        host.Engine.Scenes.Register(0, "Scene", s => s.CreateRoot("Root").AddComponent<Image>());
        host.Boot(0);

        host.Run();

        Assert.Contains(("/tmp/final.png", true), window.Shots);
        Assert.All(window.Shots, shot => Assert.True(shot.FrameDrawn, $"{shot.Path} was read after the swap"));
        Assert.Single(window.Shots, s => s.Path == "/tmp/final.png");
    }

    [Fact]
    public void A_script_screenshot_shows_its_frame_before_the_lines_after_it_run()
    {
        var player = new ScriptPlayer(Script.Parse("key a\nscreenshot one.png\nkey b\nscreenshot two.png\nscreenshot three.png\nquit\n"));
        var frames = new List<(Key Key, string? Shot, bool Quit)>();
        // The script needs four steps; the cap of five ends the loop even if the player never
        // reports that it has finished.
        for (var i = 0; i < 5 && !player.Finished; i++)
        {
            var f = player.Step(i / 60.0, p => p);
            frames.Add((f.Key, f.Screenshot, f.Quit));
        }

        // A screenshot ends its step, so "key b" waits for the next one, and the quit after the
        // third screenshot gets a step of its own: six lines make four steps.
        Assert.Equal([(Key.A, "one.png", false), (Key.B, "two.png", false), (Key.None, "three.png", false), (Key.None, null, true)], frames);
    }
}
