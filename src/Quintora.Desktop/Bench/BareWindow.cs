using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quintora.Desktop.Bench;

/// <summary>
/// The yardstick for start-up: a Raylib window opened with the game's flags that clears the screen
/// once. Prints the time from process start to that first frame.
/// </summary>
public static class BareWindow
{
    public const string Marker = "bare-first-frame-ms ";

    public static int Run(TextWriter stdout)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint);
        InitWindow(540, 960, "Quintora bare window");
        if (!IsWindowReady()) return 1;
        BeginDrawing();
        ClearBackground(new Color(31, 36, 51, 255));
        EndDrawing();
        var ms = (DateTime.Now - processStart).TotalMilliseconds;
        CloseWindow();
        stdout.WriteLine(Marker + ms.ToString("F1", CultureInfo.InvariantCulture));
        return 0;
    }
}
