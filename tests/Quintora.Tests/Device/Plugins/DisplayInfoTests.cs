/*
 * Checks how DisplayInfo measures a screen, in two ways. The overloads with arguments are plain
 * arithmetic on width, height and dpi; those without read the headless window through the
 * installed game runtime, so the constructor installs it first and Window runs a frame after each
 * resize. WrapperPlugins.Density has to give the same value as DisplayInfo.Density.
 */
namespace Quintora.Tests.Device.Plugins;

[Collection("Game")]
public sealed class DisplayInfoTests
{
    readonly HeadlessHost _host = new();

    public DisplayInfoTests()
    {
        ProcessState.Reset();
        GameRuntime.Install(_host.Engine, new AppEnvironment { AssetsDirectory = "", Store = new InMemoryPreferenceStore() });
    }

    void Window(int width, int height)
    {
        _host.SetScreenSize(new Vector2(width, height));
        // The frame lets the canvas take up the new size; the density is derived from its scale.
        _host.RunFrame();
    }

    /// <summary>
    /// The diagonal in pixels over the dpi: 1080x1920 is 2202.9 pixels, and at 480 dpi that is 4.59
    /// inches. A dpi of zero or nearly zero is replaced by 96, giving 22.95.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 480f, 4.59f, false)]
    [InlineData(1536, 2048, 264f, 9.70f, true)]
    [InlineData(1080, 1920, 0f, 22.95f, true)]
    [InlineData(1080, 1920, 0.0005f, 22.95f, true)]
    public void A_screen_measures_its_diagonal_in_inches_and_over_six_is_a_tablet(int width, int height, float dpi,
        float inches, bool tablet)
    {
        var size = DisplayInfo.GetScreenSize(width, height, dpi);

        Assert.Equal(inches, size, 0.01f);
        Assert.Equal(tablet, size > 6.0f);
    }

    /// <summary>
    /// The test is width / height &gt;= 2/3, so 1000x1500 just passes and 999x1500 just fails.
    /// Orientation is not evened out: 1920x1080 passes while 1080x1920, at 0.5625, does not.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, true)]
    [InlineData(1000, 1500, true)]
    [InlineData(999, 1500, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    public void A_screen_at_least_two_thirds_as_wide_as_tall_is_3_by_4_like(int width, int height, bool like34)
    {
        Assert.Equal(like34, DisplayInfo.Check34Screen(width, height));
    }

    // A density-independent unit is 1080/411 canvas units, turned into pixels by the canvas scale: the window
    // plays a screen 411 units wide at 9:16 and taller, 731 units high when wider, whatever its size in pixels.
    [Theory]
    [InlineData(1080, 1920, 5.24f, false, false, 2.6277f)]
    [InlineData(540, 960, 5.24f, false, false, 1.3139f)]
    [InlineData(900, 600, 8.23f, true, true, 0.8212f)]
    [InlineData(768, 1024, 5.71f, false, true, 1.4015f)]
    [InlineData(400, 900, 6.32f, true, false, 0.9732f)]
    public void The_window_plays_the_screen(int width, int height, float inches, bool tablet, bool like34, float density)
    {
        Window(width, height);

        // At 160 units to the inch, 400x900 is 411 by 924.75 units, a diagonal of 1012, hence 6.32
        // inches and a tablet.
        Assert.Equal(inches, DisplayInfo.GetScreenSize(), 0.01f);
        Assert.Equal(tablet, DisplayInfo.IsTablet);
        Assert.Equal(!tablet, DisplayInfo.IsPhone);
        Assert.Equal(like34, DisplayInfo.Check34Screen());
        // The canvas scale is the smaller of width / 1080 and height / 1920. For 900x600 that is
        // 600 / 1920 = 0.3125, times 1080 / 411 = 0.8212.
        Assert.Equal(density, DisplayInfo.Density, 0.0001f);
        Assert.Equal(density, WrapperPlugins.Density, 0.0001f);
    }

    [Fact]
    public void The_density_follows_a_resized_window()
    {
        Window(1080, 1920);
        Assert.Equal(1080 / 411f, DisplayInfo.Density, 0.0001f);

        Window(540, 960);

        Assert.Equal(540 / 411f, DisplayInfo.Density, 0.0001f);
        Assert.Equal(540 / 411f, WrapperPlugins.Density, 0.0001f);
    }
}
