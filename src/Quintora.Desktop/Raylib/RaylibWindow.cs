using System.Numerics;
using Quintora.Desktop.Icon;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>How the window is opened.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "Quintora";
    public bool VSync { get; init; } = true;
    public int TargetFps { get; init; } = 60;
    /// <summary>window.json; null neither reads nor writes one.</summary>
    public string? StatePath { get; init; }
    public bool Verbose { get; init; }
    /// <summary>The window stays hidden until <see cref="RaylibWindow.Show"/>.</summary>
    public bool StartsHidden { get; init; }
}

/// <summary>
/// The one native window: portrait, resizable, vsync, HiDPI, 4× MSAA. It opens where it was left
/// (window.json), else as a 9:16 window 85 % of the monitor's height, centred; F11 toggles fullscreen.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    public const int FallbackWidth = 540, FallbackHeight = 960;
    const int MinWidth = 180, MinHeight = 320;
    const float MonitorHeightShare = 0.85f;

    readonly WindowSettings _settings;
    readonly Action<string> _warn;
    readonly Action<string>? _info;
    readonly string _opened;
    // The placement to save, as plain numbers: F11 takes it in play without making an object.
    (int X, int Y, int Width, int Height) _windowed;
    bool _open;
    bool _shown;

    public RaylibWindow(WindowSettings settings, Action<string> warn, Action<string>? info = null)
    {
        _settings = settings;
        _warn = warn;
        _info = info;
        var saved = settings.StatePath is { } path ? WindowState.Load(path, warn) : null;

        TraceLevel = settings.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        SetTraceLogLevel(TraceLevel);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint |
                    ConfigFlags.HiddenWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // The icon is drawn pixel by pixel; that runs beside the window system's start instead of after it.
        var icons = Task.Run(() => IconSizes.Select(GameIcon.Pixels).ToArray());
        // Opened hidden at the smallest size: the monitor's size is known only once the window system is
        // up, and the drawing buffers made now (with 4x MSAA, 36 bytes a pixel under a software renderer)
        // are dropped for the real size's. (Under a 64-pixel square the software renderer starts slower.)
        InitWindow(MinWidth, MinHeight, settings.Title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _open = true;
        // Esc is the game's back key, never "quit".
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(settings.TargetFps);
        SetWindowMinSize(MinWidth, MinHeight);
        SetIcon(icons.Result);

        var state = saved is not null && IsOnAMonitor(saved) ? saved : DefaultState();
        SetWindowSize(state.Width, state.Height);
        SetWindowPosition(state.X, state.Y);
        _windowed = (state.X, state.Y, state.Width, state.Height);
        // The first frame is drawn at the real size: the resize reaches Raylib's sizes and viewport with
        // the window system's events, and the drawing buffers are made again after a buffer swap (before
        // the first frame's, so the old and the new ones are never held together).
        PollInputEvents();
        SwapScreenBuffer();
        _opened = $"Window opened: {state.Width} x {state.Height} at {state.X}, {state.Y}{(ReferenceEquals(state, saved) ? " (as last time)" : "")}";
        if (!settings.StartsHidden) Show();
    }

    /// <summary>Puts the window on the screen (once).</summary>
    public void Show()
    {
        if (_shown || !_open) return;
        _shown = true;
        ClearWindowState(ConfigFlags.HiddenWindow);
        _info?.Invoke(_opened);
    }

    /// <summary>What Raylib reports on stderr.</summary>
    public TraceLogLevel TraceLevel { get; }

    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();

    /// <summary>Fullscreen at the desktop's resolution (borderless), so the monitor's mode never changes.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) _windowed = Current();
        ToggleBorderlessWindowed();
    }

    /// <summary>Remembers the windowed placement as it is now (not while fullscreen).</summary>
    public void Track()
    {
        if (!IsFullscreen && !IsWindowMinimized()) _windowed = Current();
    }

    /// <summary>Writes the windowed size and position to window.json; failures are warnings.</summary>
    public void SaveState()
    {
        if (_settings.StatePath is not { } path || !_open) return;
        Track();
        try
        {
            new WindowState(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height).Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Could not save the window's placement to '{path}': {e.Message}");
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        CloseWindow();
    }

    /// <summary>The game's own icon in the title bar and the task switcher, at the sizes they pick from.</summary>
    static readonly int[] IconSizes = [32, 64, 256];

    static unsafe void SetIcon(byte[][] pixels)
    {
        var sizes = IconSizes;
        fixed (byte* small = pixels[0], medium = pixels[1], large = pixels[2])
        {
            var images = stackalloc Image[3];
            images[0] = IconImage(small, sizes[0]);
            images[1] = IconImage(medium, sizes[1]);
            images[2] = IconImage(large, sizes[2]);
            // The window system copies the pixels, so they need to live only for this call.
            SetWindowIcons(images, 3);
        }
    }

    static unsafe Image IconImage(byte* data, int size) =>
        new() { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    static (int X, int Y, int Width, int Height) Current()
    {
        var pos = GetWindowPosition();
        return ((int)pos.X, (int)pos.Y, GetScreenWidth(), GetScreenHeight());
    }

    static WindowState DefaultState()
    {
        var monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        int w = FallbackWidth, h = FallbackHeight;
        if (mw > 0 && mh > 0)
        {
            h = (int)MathF.Round(mh * MonitorHeightShare);
            w = (int)MathF.Round(h * 9f / 16f);
            if (w > mw * MonitorHeightShare)
            {
                w = (int)MathF.Round(mw * MonitorHeightShare);
                h = (int)MathF.Round(w * 16f / 9f);
            }
        }
        var origin = GetMonitorPosition(monitor);
        var x = (int)origin.X + Math.Max(0, (mw - w) / 2);
        var y = (int)origin.Y + Math.Max(0, (mh - h) / 2);
        return new WindowState(x, y, w, h);
    }

    /// <summary>A saved placement is used only if its title bar would land on a connected monitor.</summary>
    static bool IsOnAMonitor(WindowState s)
    {
        var probe = new Vector2(s.X + s.Width / 2f, s.Y + 10);
        for (var m = 0; m < GetMonitorCount(); m++)
        {
            var o = GetMonitorPosition(m);
            if (probe.X >= o.X && probe.X < o.X + GetMonitorWidth(m) && probe.Y >= o.Y && probe.Y < o.Y + GetMonitorHeight(m))
                return true;
        }
        return false;
    }
}
