using System.Diagnostics;
using System.Numerics;
using Quintora.Engine.Hosting;
using Quintora.Engine.Input;
using Quintora.Engine.Rendering;
using Quintora.Engine.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Raylib;

/// <summary>
/// The host's view of the Raylib window: its renderer, pointer and keys, its state, screenshots and
/// buffer swaps. The window plays a phone's screen: its pixels are the screen size (its density comes
/// from the game's canvas, in the host).
/// </summary>
public sealed class RaylibBackend : IHostBackend, IDisposable
{
    readonly RaylibWindow _window;
    readonly FontAtlases _fonts;
    readonly RaylibRenderer _renderer;
    readonly Action<string> _warn;
    readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];

    public RaylibBackend(RaylibWindow window, Action<string> warn)
    {
        _window = window;
        _warn = warn;
        _fonts = new FontAtlases(IsIconFont, warn, traceLevel: window.TraceLevel);
        _renderer = new RaylibRenderer(_fonts);
    }

    /// <summary>The engine's fonts; given after the host exists, since the host is built on this backend.</summary>
    public void UseFonts(FontLibrary fonts) => _fonts.Library = fonts;

    public IRenderer Renderer => _renderer;
    public RaylibWindow Window => _window;

    public Vector2 ScreenSize => new(GetRenderWidth(), GetRenderHeight());

    public bool Focused => IsWindowFocused();
    public bool Minimized => IsWindowMinimized();
    public bool CloseRequested => WindowShouldClose();
    public double Seconds => GetTime();

    /// <summary>Time spent inside the buffer swap (vsync and frame pacing), in stopwatch ticks.</summary>
    public long PresentTicks { get; private set; }

    /// <summary>Glyphs rasterised into the text atlases so far, first uses of an atlas included.</summary>
    public int GlyphsAdded => _fonts.GlyphsAdded;

    /// <summary>Raised once, right after the first frame is on screen.</summary>
    public event Action? FirstPresent;

    public PointerSample SamplePointer()
    {
        var ratio = RaylibRenderer.PixelRatio;
        var mouse = GetMousePosition() * ratio;
        if (IsMouseButtonDown(MouseButton.Left)) return new PointerSample(mouse, true);
        // A touch that no mouse button explains is a finger (the other buttons must not press).
        if (GetTouchPointCount() > 0 && !IsMouseButtonDown(MouseButton.Right) && !IsMouseButtonDown(MouseButton.Middle))
            return new PointerSample(GetTouchPosition(0) * ratio, true);
        return new PointerSample(mouse, false);
    }

    public void SampleKeys(Keyboard keys)
    {
        // A game key is held while any device key behind it is down.
        Array.Clear(_held);
        var pairs = KeyMap.Pairs;
        for (var i = 0; i < pairs.Length; i++)
        {
            var (device, game) = pairs[i];
            if (IsKeyPressed(device)) keys.Press(game);
            if (IsKeyDown(device)) _held[(int)game] = true;
        }
        for (var k = 1; k < _held.Length; k++) keys.SetHeld((Key)k, _held[k]);
        // "?" is a character, not a key: its keys differ from one keyboard layout to the next.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c == '?') keys.Press(Key.Question);
        if (IsKeyPressed(KeyboardKey.F11)) _window.ToggleFullscreen();
    }

    public bool TakeScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _warn($"Screenshot '{path}': {e.Message}");
            return false;
        }
        // Draw what is still batched, so the read sees the whole frame. Outside a frame (after the
        // swap) the back buffer usually still holds the last frame, but no driver promises it.
        if (_renderer.InFrame) Rlgl.DrawRenderBatchActive();
        else _warn($"Screenshot '{path}' was asked for after the frame was shown; it may not match the screen.");
        var image = LoadImageFromScreen();
        try
        {
            // Raylib's own TakeScreenshot drops the folder from the name; exporting keeps the full path.
            return ExportImage(image, full);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Present()
    {
        var start = Stopwatch.GetTimestamp();
        EndDrawing();
        PresentTicks += Stopwatch.GetTimestamp() - start;
        _fonts.FramePresented();
        _renderer.FramePresented();
        if (FirstPresent is { } first)
        {
            FirstPresent = null;
            first();
        }
    }

    static bool IsIconFont(string name) => name.Contains("icon", StringComparison.OrdinalIgnoreCase);

    public void Dispose() => _fonts.Dispose();
}
