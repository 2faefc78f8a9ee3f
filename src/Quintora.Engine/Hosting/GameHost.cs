using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;

namespace Quintora.Engine.Hosting;

public sealed class HostOptions
{
    /// <summary>A fixed frame delta in seconds (headless runs); null measures real time.</summary>
    public float? FixedDelta { get; init; }
    /// <summary>Ends the run after this much game time.</summary>
    public double? ExitAfterSeconds { get; init; }
    /// <summary>Blocks each frame until work handed to the main thread has arrived, so runs are reproducible.</summary>
    public bool WaitForHandOvers { get; init; }
    public IReadOnlyList<ScriptCommand>? Script { get; init; }
    /// <summary>Saved when the script has run to its end (or after a second without a script).</summary>
    public string? ScreenshotPath { get; init; }
    public Color ClearColor { get; init; } = Color.Black;
    /// <summary>
    /// False skips handing the scene to the renderer (layout still runs, so positions and taps hold):
    /// for runs without a window, where nothing would see the drawing.
    /// </summary>
    public bool Draw { get; init; } = true;
}

/// <summary>
/// Owns the frame loop. One frame runs in this order:
/// scene load → platform events (focus, pause, quit) → input dispatch → main-thread queue →
/// component starts and updates → routines → tweens → layout and drawing → end-of-frame routines.
/// A script's quit is the exception: its frame is drawn (and screenshotted) before the quit path.
/// </summary>
public class GameHost
{
    readonly IHostBackend _backend;
    readonly HostOptions _options;
    readonly FrameClock _clock = new();
    readonly ManualWallClock? _manualWall;
    readonly SceneDrawer _drawer = new();
    readonly ScriptPlayer? _script;
    readonly Func<Vector2, Vector2> _scriptToScreen;
    Scene.Scene? _awaitingStartupEvents;
    bool _focused;
    bool _paused;
    double _lastSeconds = double.NaN;
    bool _screenshotTaken;

    public GameHost(IHostBackend backend, HostOptions options, IWallClock wallClock, IRandom random)
    {
        _backend = backend;
        _options = options;
        _manualWall = wallClock as ManualWallClock;
        Engine = new EngineContext(_clock, wallClock, random);
        if (options.Script is { } script) _script = new ScriptPlayer(script);
        _scriptToScreen = ScriptToScreen;
        UpdateScreen();
    }

    public EngineContext Engine { get; }
    public FrameClock Clock => _clock;
    public bool HasQuit { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Raised at the end of the quit path, after the quit notifications: flush what must survive.</summary>
    public event Action? Quitting;

    /// <summary>Raised after each frame has been drawn (benchmarks, tests).</summary>
    public event Action? FrameEnded;

    /// <summary>Told as each phase of a frame ends (tracing); null costs nothing but a check.</summary>
    public IFrameProbe? Probe { get; set; }

    /// <summary>Screenshots that were requested but could not be written.</summary>
    public List<string> ScreenshotFailures { get; } = [];

    /// <summary>Loads the first scene at once, so it lives from the first frame.</summary>
    public void Boot(int buildIndex = 0)
    {
        var scene = Engine.Scenes.LoadNow(buildIndex);
        _awaitingStartupEvents = scene;
    }

    public int Run()
    {
        while (!HasQuit) RunFrame();
        return ExitCode;
    }

    public void RunFrame()
    {
        if (HasQuit) return;
        var delta = _options.FixedDelta ?? MeasureDelta();
        var before = _clock.Time;
        _clock.Advance(delta);
        // Whole ticks of the game time's sum, so the wall clock never drifts from game time.
        _manualWall?.Advance(TimeSpan.FromTicks(Ticks(_clock.Time) - Ticks(before)));
        Engine.Keys.BeginFrame();

        if (Engine.Scenes.ProcessPending() is { } loaded) _awaitingStartupEvents = loaded;

        // Platform events.
        UpdateScreen();
        var scriptFrame = _script?.Step(_clock.Time, _scriptToScreen) ?? default;
        if (_backend.CloseRequested || Engine.QuitRequested ||
            _clock.Time >= (_options.ExitAfterSeconds ?? double.PositiveInfinity))
        {
            QuitPath();
            return;
        }
        PollWindowState();
        Probe?.PhaseEnded(FramePhase.Events);

        // Input.
        _backend.SampleKeys(Engine.Keys);
        if (scriptFrame.Key != Key.None) Engine.Keys.Press(scriptFrame.Key);
        var pointer = scriptFrame.Pointer ?? (Engine.Input.TryTakeFed(out var fed) ? fed : _backend.SamplePointer());
        Engine.Input.Process(Engine.CurrentScene, pointer, _clock.Time);
        Probe?.PhaseEnded(FramePhase.Input);

        // Work handed over from other threads.
        if (_options.WaitForHandOvers) Engine.MainThread.WaitIdle(TimeSpan.FromSeconds(10));
        else Engine.MainThread.Drain();
        Probe?.PhaseEnded(FramePhase.HandOvers);

        // Components.
        if (Engine.CurrentScene is { } scene)
        {
            scene.Lifecycle.RunStarts();
            if (_awaitingStartupEvents == scene)
            {
                // As on a phone, the first scene learns that it has focus and runs once it has started.
                _awaitingStartupEvents = null;
                _focused = true;
                _paused = false;
                scene.Lifecycle.RaiseFocus(true);
                scene.Lifecycle.RaisePause(false);
            }
            scene.Lifecycle.RunUpdates();
        }
        Probe?.PhaseEnded(FramePhase.Components);

        Engine.Routines.Update();
        Probe?.PhaseEnded(FramePhase.Routines);
        Engine.Tweens.Update(delta);
        Probe?.PhaseEnded(FramePhase.Tweens);

        // Drawing.
        if (_options.Draw)
        {
            var renderer = _backend.Renderer;
            var size = _backend.ScreenSize;
            renderer.BeginFrame((int)size.X, (int)size.Y, _options.ClearColor);
            if (Engine.CurrentScene is { } drawn)
            {
                LayoutPass.Run(drawn);
                drawn.WarmUpLaidOut();
                _drawer.Draw(drawn, renderer);
            }
            renderer.EndFrame();
        }
        else if (Engine.CurrentScene is { } placed)
        {
            LayoutPass.Run(placed);
            placed.WarmUpLaidOut();
        }
        Probe?.PhaseEnded(FramePhase.Draw);

        if (scriptFrame.Screenshot is { } shot) Screenshot(shot);
        if (_script?.TakeJustFinished() == true || scriptFrame.Quit || (_script is null && _clock.Time >= 1.0))
            TakeFinalScreenshot();
        _backend.Present();
        Probe?.PhaseEnded(FramePhase.Present);

        // A script's quit still draws its frame, so screenshots taken on the way out show the game.
        if (scriptFrame.Quit)
        {
            QuitPath();
            return;
        }

        Engine.Routines.EndOfFrame();
        Probe?.PhaseEnded(FramePhase.EndOfFrame);
        FrameEnded?.Invoke();
    }

    void TakeFinalScreenshot()
    {
        if (_screenshotTaken || _options.ScreenshotPath is null) return;
        _screenshotTaken = true;
        Screenshot(_options.ScreenshotPath);
    }

    void Screenshot(string path)
    {
        if (!_backend.TakeScreenshot(path))
        {
            ScreenshotFailures.Add(path);
            Engine.Log.Warning($"Could not save the screenshot '{path}'");
        }
    }

    /// <summary>Ends the run now along the one quit path.</summary>
    public void Quit(int exitCode = 0)
    {
        ExitCode = exitCode;
        QuitPath();
    }

    void QuitPath()
    {
        if (HasQuit) return;
        // Let outstanding hand-overs land while the game is still alive.
        Engine.MainThread.WaitIdle(TimeSpan.FromSeconds(10));
        var scene = Engine.CurrentScene;
        if (scene is not null)
        {
            if (!_paused) scene.Lifecycle.RaisePause(true);
            if (_focused) scene.Lifecycle.RaiseFocus(false);
            scene.Lifecycle.RaiseQuit();
        }
        _paused = true;
        _focused = false;
        Engine.MainThread.Drain();
        Quitting?.Invoke();
        Engine.Scenes.UnloadCurrent();
        Engine.Tweens.KillAll();
        Engine.Routines.StopEverything();
        HasQuit = true;
    }

    void PollWindowState()
    {
        var scene = Engine.CurrentScene;
        if (scene is null || _awaitingStartupEvents == scene) return;
        var focused = _backend.Focused;
        var paused = _backend.Minimized;
        if (paused != _paused && paused)
        {
            _paused = true;
            scene.Lifecycle.RaisePause(true);
        }
        if (focused != _focused)
        {
            _focused = focused;
            scene.Lifecycle.RaiseFocus(focused);
        }
        if (paused != _paused && !paused)
        {
            _paused = false;
            scene.Lifecycle.RaisePause(false);
        }
    }

    /// <summary>Dots per inch at a density of 1 (one pixel per density-independent unit).</summary>
    public const float DpiPerDensity = 160f;

    // Before the first scene the screen is measured against a canvas of the default shape.
    readonly CanvasScaler _defaultCanvas = new();

    void UpdateScreen()
    {
        var window = _backend.ScreenSize;
        var (column, offset) = Column(window, Engine.MaxScreenAspect);
        Engine.ScreenSize = column;
        Engine.ScreenOffset = offset;
        var canvas = Engine.CurrentScene?.Canvas ?? _defaultCanvas;
        canvas.SetScreenSize(column, offset);
        // The screen's dpi follows the canvas, so whatever is sized in dp keeps its place in the layout.
        Engine.Dpi = canvas.PixelsPerDp * DpiPerDensity;
    }

    /// <summary>The game's screen in a window: all of it, or a centred column no wider than <paramref name="maxAspect"/>.</summary>
    public static (Vector2 Size, Vector2 Offset) Column(Vector2 window, float maxAspect)
    {
        if (maxAspect <= 0 || window.Y <= 0 || window.X <= window.Y * maxAspect) return (window, Vector2.Zero);
        var width = MathF.Round(window.Y * maxAspect);
        return (new Vector2(width, window.Y), new Vector2(MathF.Floor((window.X - width) / 2), 0));
    }

    Vector2 ScriptToScreen(Vector2 point)
    {
        var canvas = Engine.CurrentScene?.Canvas;
        if (canvas is null) return point;
        return canvas.CanvasToScreenPoint(canvas.ReferenceToCanvas(point));
    }

    static long Ticks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    float MeasureDelta()
    {
        var now = _backend.Seconds;
        var delta = double.IsNaN(_lastSeconds) ? 1.0 / Engine.TargetFrameRate : now - _lastSeconds;
        _lastSeconds = now;
        // A stalled frame (a dragged window, a debugger) must not teleport the game.
        return (float)Math.Clamp(delta, 0, 0.1);
    }
}
