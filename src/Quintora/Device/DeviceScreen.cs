using Quintora.Core;

namespace Quintora.Device;

/// <summary>
/// The phone screen that the game window plays: its pixels are the screen's, and its density makes it
/// 411 density-independent units wide at any size (the host reports dpi = density × 160).
/// </summary>
internal static class DeviceScreen
{
    const float DpiPerDensity = 160f;

    public static int Width => (int)GameRuntime.Engine.ScreenSize.X;
    public static int Height => (int)GameRuntime.Engine.ScreenSize.Y;
    public static float Dpi => GameRuntime.Engine.Dpi;

    /// <summary>What the screen tools report: pixels per density-independent unit.</summary>
    public static float Density => Dpi / DpiPerDensity;
}
