/*
 * Tests three small widgets on a headless host: a button that ignores rapid repeat taps, a label
 * whose links open addresses, and the consent panel that leads into the game. Each test builds a
 * minimal scene in the Load callback, runs one frame before touching it, then taps and checks the
 * result. The null! locals are assigned inside that callback.
 */
namespace Quintora.Tests.Screens.Settings;

[Collection("Game")]
public sealed class SettingsWidgetsTests
{
    /// <summary>
    /// The rows place the block time between 0.7 and 0.8 seconds: a tap 0.7 after a click is
    /// dropped, one 0.8 after it counts. In the last row 0.5 is dropped, and 1.0 counts because it
    /// is a full second after the click at 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0.2, 0.4 }, 1)]
    [InlineData(new[] { 0, 0.8 }, 2)]
    [InlineData(new[] { 0, 0.5, 0.7 }, 1)]
    // A blocked tap does not extend the block: the third counts from the first.
    [InlineData(new[] { 0, 0.5, 1.0 }, 2)]
    public void A_custom_button_ignores_taps_within_the_block_time_of_its_last_click(double[] tapTimes, int clicks)
    {
        var host = new HeadlessHost();
        UICustomButton button = null!;
        host.Load(scene =>
        {
            var node = scene.CreateRoot("Button");
            node.SizeDelta = new Vector2(300, 120);
            node.AddComponent<Image>();
            button = node.AddComponent<UICustomButton>();
        });
        var clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        host.RunFrame();

        var start = host.Clock.Time;
        foreach (var at in tapTimes)
        {
            // Waits only for what is left until start + at, so time used by earlier taps or frames
            // does not add up and shift the later ones.
            host.RunFor(start + at - host.Clock.Time);
            host.Tap(button.Owner);
        }

        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void A_tap_on_a_links_text_opens_its_address_and_a_tap_beside_it_opens_nothing()
    {
        var opener = new RecordingUrlOpener();
        var host = new HeadlessHost();
        GameArt.Register(host.Engine, Path.Combine(AppContext.BaseDirectory, "assets"));
        Label label = null!;
        host.Load(scene =>
        {
            var node = scene.CreateRoot("Consent");
            node.SizeDelta = new Vector2(1000, 100);
            label = node.AddComponent(new Label
            {
                FontSize = 40,
                Text = "Read the <link=\"https://quintora.example/privacy/\">privacy policy</link> first.",
            });
            node.AddComponent(new OpenHyperlinks(opener));
        });
        host.RunFrame();

        // The plain text is tapped first, while the list is still empty, so an address opened by
        // mistake cannot be confused with the link's own.
        host.TapScreen(ScreenPoint(host, label, link: false));
        Assert.Empty(opener.Opened);
        host.TapScreen(ScreenPoint(host, label, link: true));
        Assert.Equal(["https://quintora.example/privacy/"], opener.Opened);
    }

    [Fact]
    public void Accepting_the_consent_hides_the_panel_stores_GDPR_1_and_goes_on_to_the_game()
    {
        // Runs before Install so that state left in the process by an earlier test does not reach
        // this one.
        ProcessState.Reset();
        var store = new InMemoryPreferenceStore();
        var host = new HeadlessHost();
        GameRuntime.Install(host.Engine, new AppEnvironment { AssetsDirectory = AppContext.BaseDirectory, Store = store });
        // A bare scene under the game's index gives the load started by Accept somewhere to land.
        host.Engine.Scenes.Register(SplashScreen.GameSceneIndex, "Game", scene => scene.CreateRoot("Game"));
        SceneObject panel = null!;
        Button accept = null!;
        host.Load(scene =>
        {
            panel = scene.CreateRoot("Consent");
            var button = panel.CreateChild("Accept");
            button.SizeDelta = new Vector2(400, 120);
            button.AddComponent<Image>();
            accept = button.AddComponent<Button>();
            panel.AddComponent(new GDPR { AcceptButton = accept });
        });
        host.RunFrame();
        // The key is absent before the tap, so the 1 read later can only have come from accepting.
        Assert.False(store.HasKey(GDPR.Key));

        host.Tap(accept.Owner);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, store.GetInt(GDPR.Key));
        // The load was only started; it lands at the start of the next frame.
        Assert.Equal(QuintoraApp.SplashSceneIndex, host.Scene.BuildIndex);
        host.RunFrame();
        Assert.Equal(SplashScreen.GameSceneIndex, host.Scene.BuildIndex);
    }

    /// <summary>
    /// Finds the first laid-out text piece that is inside a link, or outside one when link is
    /// false, and converts its centre from label space to world and then to screen.
    /// </summary>
    static Vector2 ScreenPoint(HeadlessHost host, Label label, bool link)
    {
        foreach (var piece in label.Layout.Pieces)
            if (piece.Text is not null && label.Items[piece.Item].Style.Link is not null == link)
                return host.ScreenPointOfCanvas(Vector2.Transform(piece.Bounds.Center, label.Owner.LocalToWorld));
        // Failing loudly matters here: a made-up point could miss the label and let the "opens
        // nothing" check pass for the wrong reason.
        throw new InvalidOperationException("no such text");
    }
}
