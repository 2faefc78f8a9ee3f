using Quintora.Desktop.Raylib;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Bench;

/// <summary>
/// The yardstick: a Raylib window opened with the game's flags that clears the screen for two frames.
/// Reports the time from process start to its first frame and its peak memory.
/// </summary>
public static class BareWindow
{
    public const int Width = RaylibWindow.FallbackWidth, Height = RaylibWindow.FallbackHeight;

    public static int Run(TextWriter stdout)
    {
        var t0 = Benchmark.StartTimestamp();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        InitWindow(Width, Height, "Quintora bare window");
        if (!IsWindowReady()) return 1;
        var first = 0.0;
        for (var frame = 0; frame < 2; frame++)
        {
            BeginDrawing();
            ClearBackground(new Color(31, 36, 51, 255));
            EndDrawing();
            if (frame == 0) first = Benchmark.Elapsed(t0);
        }
        Benchmark.Report(stdout, "first-frame-ms", first);
        Benchmark.Report(stdout, "peak-mib", Benchmark.PeakMiB());
        CloseWindow();
        return 0;
    }
}
