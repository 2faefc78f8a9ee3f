using System.Numerics;
using Quintora.Engine.Hosting;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;

namespace Quintora.Engine;

/// <summary>Everything a component may ask of the engine: clocks, input, routines, tweens, resources.</summary>
public sealed class EngineContext
{
    public EngineContext(IFrameClock clock, IWallClock wallClock, IRandom random)
    {
        Clock = clock;
        WallClock = wallClock;
        Random = random;
        Routines = new RoutineScheduler(clock);
        Tweens = new TweenManager(clock);
        Scenes = new SceneManager(this);
    }

    public IFrameClock Clock { get; }
    public IWallClock WallClock { get; }
    public IRandom Random { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public EventSystem Input { get; } = new();
    public Keyboard Keys { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public ResourceLibrary Resources { get; } = new();
    public FontLibrary Fonts { get; } = new();
    public EngineLog Log { get; } = new();

    /// <summary>
    /// The game's screen in pixels: the window, or the centred column of it that a window wider than
    /// <see cref="MaxScreenAspect"/> allows.
    /// </summary>
    public Vector2 ScreenSize { get; internal set; } = new(1080, 1920);

    /// <summary>Where the game's screen starts in the window, in pixels from its top-left corner.</summary>
    public Vector2 ScreenOffset { get; internal set; }

    /// <summary>
    /// The widest the game's screen gets, as width / height; a wider window shows the game in a centred
    /// column of that shape, the clear colour filling the sides. 0 leaves the whole window to the game.
    /// </summary>
    public float MaxScreenAspect { get; set; }

    /// <summary>Dots per inch of the screen, as the canvas makes it (160 × pixels per density-independent unit).</summary>
    public float Dpi { get; internal set; } = 160;

    /// <summary>Target frames per second (the host paces to it where it can).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Whether more than one pointer is tracked; the desktop has one, and the game asks for one.</summary>
    public bool MultiTouchEnabled { get; set; }

    public Scene.Scene? CurrentScene => Scenes.Current;

    /// <summary>Asks the host to end the run along the quit path.</summary>
    public void Quit() => QuitRequested = true;

    public bool QuitRequested { get; private set; }
}
