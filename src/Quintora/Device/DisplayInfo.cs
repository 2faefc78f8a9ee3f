namespace Quintora.Device;

/// <summary>Facts about the physical screen: its diagonal, phone or tablet, density, a 3:4-like shape.</summary>
public static class DisplayInfo
{
    const float TabletDiagonalInches = 6.0f;
    const float FallbackDpi = 96f;
    // Two thirds as a 32-bit float: 1000 × 1500 counts.
    const float ThreeByFourRatio = 0.6666667f;

    static float s_density = -1f;
    // The window's width when the density was fetched; a resized window has another density.
    static int s_densityWidth;

    /// <summary>The screen's diagonal in inches.</summary>
    public static float GetScreenSize() => GetScreenSize(DeviceScreen.Width, DeviceScreen.Height, DeviceScreen.Dpi);

    /// <summary>The diagonal of a screen of that many pixels at that dpi; a screen reporting no dpi is taken at 96.</summary>
    public static float GetScreenSize(int width, int height, float dpi)
    {
        var divisor = MathF.Abs(dpi) < 0.001f ? FallbackDpi : dpi;
        return MathF.Sqrt(width * width + height * height) / divisor;
    }

    public static bool IsTablet => GetScreenSize() > TabletDiagonalInches;

    public static bool IsPhone => !IsTablet;

    public static float Density
    {
        get
        {
            var width = DeviceScreen.Width;
            if (s_density < 0 || width != s_densityWidth)
            {
                s_density = DeviceScreen.Density;
                s_densityWidth = width;
            }
            return s_density;
        }
    }

    public static bool Check34Screen() => Check34Screen(DeviceScreen.Width, DeviceScreen.Height);

    public static bool Check34Screen(int width, int height) => (float)width / height >= ThreeByFourRatio;

    internal static void ResetStatics()
    {
        s_density = -1f;
        s_densityWidth = 0;
    }
}
