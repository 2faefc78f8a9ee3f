using System.Numerics;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;

namespace Quintora.Engine.Hosting;

/// <summary>A backend without a window: the pointer and the window state are whatever a test sets.</summary>
public sealed class HeadlessBackend(IRenderer? renderer = null) : IHostBackend
{
    // Room for a drag's samples and a few keys from the start, so a test's first tap or key adds nothing to the frames it measures.
    readonly Queue<PointerSample> _pointer = new(64);
    readonly Queue<Key> _keys = new(8);
    PointerSample _last;

    public IRenderer Renderer { get; set; } = renderer ?? new NullRenderer();
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public bool CloseRequested { get; set; }
    public double Seconds => 0;

    /// <summary>Samples for the coming frames, one per frame; the last one holds after that.</summary>
    public void QueuePointer(PointerSample sample) => _pointer.Enqueue(sample);

    public void QueueKey(Key key) => _keys.Enqueue(key);

    public PointerSample SamplePointer()
    {
        if (_pointer.TryDequeue(out var s)) _last = s;
        return _last;
    }

    public void SampleKeys(Keyboard keys)
    {
        if (_keys.TryDequeue(out var k)) keys.Press(k);
    }

    public bool TakeScreenshot(string path) => false;

    public void Present() { }
}

/// <summary>
/// The game without a window: fixed 1/60 s frames, a manual wall clock that moves with game time,
/// and helpers to act as a player (tap a node, drag it, press a key, wait).
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float FrameDelta = 1f / 60f;

    public HeadlessHost(int seed = 1, HostOptions? options = null, HeadlessBackend? backend = null, ManualWallClock? wallClock = null)
        : this(backend ?? new HeadlessBackend(), wallClock ?? new ManualWallClock(), seed, options ?? new HostOptions(), 0)
    {
    }

    HeadlessHost(HeadlessBackend backend, ManualWallClock wall, int seed, HostOptions options, int _)
        : base(backend, new HostOptions
        {
            FixedDelta = FrameDelta,
            WaitForHandOvers = true,
            ExitAfterSeconds = options.ExitAfterSeconds,
            Script = options.Script,
            ScreenshotPath = options.ScreenshotPath,
            ClearColor = options.ClearColor,
            Draw = options.Draw,
        }, wall, new SeededRandom(seed))
    {
        Backend = backend;
        WallClock = wall;
    }

    public HeadlessBackend Backend { get; }
    public ManualWallClock WallClock { get; }
    public Scene.Scene Scene => Engine.CurrentScene ?? throw new InvalidOperationException("no scene is loaded");

    /// <summary>Registers one scene as build index 0 and loads it.</summary>
    public Scene.Scene Load(SceneBuilder build, string name = "Test")
    {
        Engine.Scenes.Register(0, name, build);
        Boot(0);
        return Scene;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !HasQuit; i++) RunFrame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Time + seconds - 1e-6;
        while (Clock.Time < end && !HasQuit) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="timeoutSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 30)
    {
        var end = Clock.Time + timeoutSeconds;
        while (!condition())
        {
            if (Clock.Time >= end || HasQuit) throw new TimeoutException($"condition not met within {timeoutSeconds} s");
            RunFrame();
        }
    }

    public Vector2 ScreenPointOf(SceneObject node) =>
        Scene.Canvas.CanvasToScreenPoint(Vector2.Transform(node.LocalRect.Center, node.LocalToWorld));

    public Vector2 ScreenPointOfCanvas(Vector2 canvas) => Scene.Canvas.CanvasToScreenPoint(canvas);

    /// <summary>Pointer down on the node's centre for one frame, then up.</summary>
    public void Tap(SceneObject node) => TapScreen(ScreenPointOf(node));

    public void TapScreen(Vector2 px)
    {
        Backend.QueuePointer(new PointerSample(px, true));
        Backend.QueuePointer(new PointerSample(px, false));
        RunFrames(2);
    }

    /// <summary>Presses on the node, moves to a canvas point over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(SceneObject node, Vector2 toCanvas, int frames = 10)
    {
        var from = ScreenPointOf(node);
        var to = ScreenPointOfCanvas(toCanvas);
        Backend.QueuePointer(new PointerSample(from, true));
        for (var i = 1; i <= frames; i++) Backend.QueuePointer(new PointerSample(Vector2.Lerp(from, to, i / (float)frames), true));
        Backend.QueuePointer(new PointerSample(to, false));
        RunFrames(frames + 2);
    }

    public void PressKey(Key key)
    {
        Backend.QueueKey(key);
        RunFrame();
    }

    public void SetScreenSize(Vector2 px) => Backend.ScreenSize = px;
}
