using Quintora.Core;

namespace Quintora.Ads;

/// <summary>Whether the screen is a tablet's: at least 600 density-independent units on its short side.</summary>
public static class ScreenHelper
{
    static bool? _isTablet;

    /// <summary>Measured once, from the screen's size in pixels and its density (dots per inch / 160).</summary>
    public static bool IsTablet => _isTablet ??= Measure();

    static bool Measure()
    {
        if (!GameRuntime.IsInstalled) return false;
        var engine = GameRuntime.Engine;
        var size = engine.ScreenSize;
        var density = engine.Dpi / 160f;
        if (density <= 0) return false;
        return MathF.Min(size.X, size.Y) / density >= 600f;
    }

    internal static void ResetStatics() => _isTablet = null;
}
