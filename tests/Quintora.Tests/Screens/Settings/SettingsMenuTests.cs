/*
 * Drives the settings menu inside a headless game with taps, drags, key presses and stepped time,
 * then checks what the menu shows, stores, logs and opens. Each test builds its own SettingsGame,
 * whose menu starts hidden, and opens it before tapping nodes by path, such as "Card/Close". Time
 * passes through the host's RunFor, so waits run slightly longer than the fade, ad or tap window
 * being tested. Small helpers read the theme toggles, tap the title repeatedly, and record calls
 * to the advertising break or writes to the store.
 */
namespace Quintora.Tests.Screens.Settings;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. These need that because
/// they read static state such as Settings.Vibration, GameController.IsDebugMode and
/// MopubWrapper.Instance.
/// </summary>
[Collection("Game")]
public sealed class SettingsMenuTests
{
    [Fact]
    public void The_menu_waits_hidden_fades_in_and_back_fades_it_out_with_no_ad_to_show()
    {
        var game = new SettingsGame();
        Assert.False(game.Menu.Owner.ActiveSelf);

        game.Open();
        Assert.True(game.Menu.Owner.ActiveInHierarchy);
        Assert.Equal(1f, game.Menu.GetComponent<FadeGroup>()!.Alpha);
        Assert.Contains("app_tap_settings", game.AnalyticsEvents);

        // Back is Esc; the game under the menu does not hear it.
        game.Host.PressKey(Key.Escape);
        // The extra 0.05 seconds carries the clock past the end of the fade, since the owner is
        // only expected to be inactive once the fade is over.
        game.Host.RunFor(UISettingsMenu.FadeSeconds + 0.05);
        Assert.False(game.Menu.Owner.ActiveSelf);
        // A closed menu must also give up its hold on the keyboard, or the game below would stay
        // deaf to keys.
        Assert.Null(game.Host.Engine.Keys.Captor);
    }

    [Fact]
    public void Closing_goes_through_an_interstitial_and_the_menu_leaves_once_the_ad_is_dismissed()
    {
        var game = new SettingsGame(AdFill.Fill);
        // The ad has to be loaded before the menu closes; without one, closing would take the
        // plain fade path of the test above.
        game.Host.RunUntil(() => MopubWrapperHasInterstitial(), 5);
        game.Open();

        game.Tap("Card/Close");
        var sdk = (SimulatedAdNetwork)Quintora.Ads.MopubWrapper.Instance!.Sdk;
        Assert.True(sdk.IsShowingFullscreenAd);
        // The menu stays up beneath the ad: closing has been requested, but the fade waits for the
        // ad to be dismissed.
        Assert.True(game.Menu.IsShown);

        // The ad's own close control is tapped only after InterstitialSeconds have passed, and the
        // menu's fade is then given its full time.
        game.Host.RunFor(game.Network.InterstitialSeconds + 0.1);
        game.Host.Tap(sdk.Root.Find("Interstitial/Column/Close")!);
        game.Host.RunFor(UISettingsMenu.FadeSeconds + 0.05);
        Assert.False(sdk.IsShowingFullscreenAd);
        Assert.False(game.Menu.Owner.ActiveSelf);
    }

    [Fact]
    public void The_vibration_switch_starts_from_the_store_and_a_tap_or_a_drag_to_the_other_side_stores_the_change()
    {
        var store = new InMemoryPreferenceStore();
        // The switch is stored as the string "1" or "0". The knob rests at x = 35 for on and x =
        // -35 for off.
        store.SetString("Vibration", "1");
        var game = new SettingsGame(store: store).Open();
        var knob = game.Node("Card/Vibration/Switch/Knob");
        Assert.Equal(35f, knob.AnchoredPosition.X);

        game.Tap("Card/Vibration/Switch");
        Assert.Equal("0", store.GetString("Vibration"));
        // The value is stored at the tap itself, while the knob gets a second to reach its new
        // side before its position is read.
        game.Host.RunFor(1);
        Assert.Equal(-35f, knob.AnchoredPosition.X);
        Assert.Equal(SettingsMenuLayout.SwitchOff, game.Node("Card/Vibration/Switch").GetComponent<Image>()!.Color);

        // The first drag goes right from the off side and switches on. The second goes further
        // right from the on side, where there is nothing to change, so the setting stays true.
        game.Host.Drag(knob, knob.Position + new System.Numerics.Vector2(80, 0));
        Assert.True(Settings.Vibration);
        game.Host.Drag(knob, knob.Position + new System.Numerics.Vector2(30, 0));
        Assert.True(Settings.Vibration);
    }

    [Fact]
    public void A_theme_toggle_stores_and_applies_its_theme_and_choosing_the_current_one_stores_and_fires_nothing()
    {
        var store = new RecordingStore();
        // This seeding write is counted too, so WritesOf is 1 while nothing has been stored by the
        // menu and 2 after one real change.
        store.SetInt("CurrentThemeId", 1);
        var game = new SettingsGame(store: store).Open();
        var fired = new List<string>();
        // Subscribing after Open keeps any theme signal from start-up out of the list.
        game.Game.Service<SignalBus>().Subscribe<ChangeThemeSignal>(s => fired.Add(s.theme.name));
        Assert.Equal([false, true, false], ThemeStates(game));

        game.Tap("Card/Themes/Theme1");
        Assert.Equal(1, store.WritesOf("CurrentThemeId"));
        Assert.Empty(fired);
        Assert.Equal([false, true, false], ThemeStates(game));

        game.Tap("Card/Themes/Theme2");
        Assert.Equal(2, store.GetInt("CurrentThemeId"));
        Assert.Equal(2, store.WritesOf("CurrentThemeId"));
        Assert.Equal(["Theme_Color"], fired);
        Assert.Equal([false, false, true], ThemeStates(game));
        Assert.Equal(SettingsMenuLayout.Light, game.Node("Card/Themes/Theme2/Title").GetComponent<Quintora.Engine.Text.Label>()!.Color);
        Assert.Equal(SettingsMenuLayout.Muted, game.Node("Card/Themes/Theme1/Title").GetComponent<Quintora.Engine.Text.Label>()!.Color);
    }

    [Theory]
    [InlineData(null, "Card/Privacy", "https://quintora.example/privacy/", "app_tap_privacy")]
    [InlineData(null, "Card/Terms", "https://quintora.example/terms/", "app_tap_eula")]
    [InlineData("https://games.example/quintora/", "Card/Privacy", "https://games.example/quintora/privacy/", "app_tap_privacy")]
    [InlineData(null, "Card/Support", "mailto:support@quintora.example?subject=Quintora&body=%0A", "app_tap_support")]
    public void The_links_open_their_exact_addresses_once_however_fast_the_taps(string? site, string button, string address, string analyticsEvent)
    {
        // A null site passes no environment factory, leaving the fixture's default. Otherwise
        // SiteAddress replaces the base, and "privacy/" is expected directly after it.
        var game = new SettingsGame(environment: site is null ? null : store => new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = store,
            SiteAddress = site,
        }).Open();

        // Three taps with no RunFor between them must count as one, giving a single opened address
        // and a single analytics event.
        game.Tap(button);
        game.Tap(button);
        game.Tap(button);

        Assert.Equal([address], game.Opened);
        Assert.Single(game.AnalyticsEvents, analyticsEvent);
    }

    [Fact]
    public void Spaces_in_the_mail_subject_are_escaped_as_percent_20_never_plus()
    {
        var game = new SettingsGame().Open();
        // The subject holds both spaces and a real plus, so the two must stay distinct: a space
        // becomes %20 and the plus becomes %2B.
        game.Menu.MailSubject = "Quintora support + help";

        game.Tap("Card/Support");

        Assert.Equal(["mailto:support@quintora.example?subject=Quintora%20support%20%2B%20help&body=%0A"], game.Opened);
    }

    /// <summary>
    /// Characters outside ASCII are escaped byte by byte in UTF-8, so é becomes %C3%A9. Line breaks
    /// keep their exact form: \r\n gives %0D%0A, not just %0A.
    /// </summary>
    [Theory]
    [InlineData("Quintora", "Quintora")]
    [InlineData("Quintora support + help", "Quintora%20support%20%2B%20help")]
    [InlineData("\n", "%0A")]
    [InlineData("\r\n", "%0D%0A")]
    [InlineData("Jeu & défi?", "Jeu%20%26%20d%C3%A9fi%3F")]
    public void The_mail_escape_writes_utf8_escapes_and_spaces_as_percent_20(string text, string escaped) =>
        Assert.Equal(escaped, UISettingsMenu.MyEscapeURL(text));

    [Fact]
    public void The_debugging_gesture_needs_its_taps_within_one_window_and_taps_after_a_window_closes_start_a_new_one()
    {
        var game = new SettingsGame().Open();
        Assert.Equal(5, game.Menu.TapCount);
        Assert.Equal(2f, game.Menu.WaitTime);

        // Four taps are one short of TapCount. Running 2.1 seconds passes the 2 second window,
        // which sets the count back to 0.
        TapTitle(game, 4);
        game.Host.RunFor(2.1);
        Assert.Equal(0, game.Menu.CurrentTapCount);
        // Two more would make six with the first window's, but the new window counts only its own.
        TapTitle(game, 2);
        game.Host.RunFor(2.1);
        Assert.False(GameController.IsDebugMode);

        TapTitle(game, 5);
        // Reaching five taps does not switch the mode at once. It is still off at 1.5 seconds and
        // on at 2.1, because the count is judged when the window closes.
        game.Host.RunFor(1.5);
        Assert.False(GameController.IsDebugMode);
        game.Host.RunFor(0.6);
        Assert.True(GameController.IsDebugMode);
        Assert.Single(game.Log, "GameLog: " + UISettingsMenu.DebuggingModeOnMessage);
    }

    [Theory]
    [InlineData(true, "pause")]
    [InlineData(false, "")]
    public void Open_during_play_the_advertising_break_stands_still_until_the_menu_has_closed(bool inGame, string whileOpen)
    {
        var game = new SettingsGame();
        var advertisingBreak = new RecordingBreak();
        game.Menu.AdvertisingBreak = advertisingBreak;
        // StartGame is fired before the menu opens, so the menu already counts the game as in play
        // when it decides whether to pause.
        if (inGame) game.Game.Service<SignalBus>().Fire(new StartGame(false));

        game.Open();
        // Joining an empty list gives "", so the row outside play asserts that the break was not
        // called.
        Assert.Equal(whileOpen, string.Join(" ", advertisingBreak.Calls));
        game.Menu.BackButtonClick();
        game.Host.RunFor(UISettingsMenu.FadeSeconds + 0.05);

        Assert.Equal(inGame ? "pause unpause" : "", string.Join(" ", advertisingBreak.Calls));
    }

    /// <summary>
    /// The pattern is also false while Instance is null, so this can be polled before the wrapper
    /// exists.
    /// </summary>
    static bool MopubWrapperHasInterstitial() => Quintora.Ads.MopubWrapper.Instance is { HasInterstitial: true };

    static bool[] ThemeStates(SettingsGame game) =>
        [.. Enumerable.Range(0, 3).Select(i => game.Node($"Card/Themes/Theme{i}").GetComponent<Toggle>()!.IsOn)];

    /// <summary>
    /// No time is run between the taps, which keeps them inside one window.
    /// </summary>
    static void TapTitle(SettingsGame game, int taps)
    {
        for (var i = 0; i < taps; i++) game.Tap("Card/Title");
    }

    /// <summary>
    /// Keeps the calls in order, so "pause unpause" proves the sequence as well as the number.
    /// </summary>
    sealed class RecordingBreak : IAdvertisingBreak
    {
        public List<string> Calls { get; } = [];
        public void Pause() => Calls.Add("pause");
        public void Unpause() => Calls.Add("unpause");
    }

    /// <summary>A store that remembers the keys written to it.</summary>
    sealed class RecordingStore : IPreferenceStore
    {
        readonly InMemoryPreferenceStore _inner = new();
        /// <summary>
        /// One entry per write, repeats included. A key is added even when its value does not
        /// change, which is how a needless store of the current theme would show up.
        /// </summary>
        readonly List<string> _written = [];
        public int WritesOf(string key) => _written.Count(k => k == key);
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key) => _inner.GetInt(key);
        public float GetFloat(string key) => _inner.GetFloat(key);
        public string GetString(string key) => _inner.GetString(key);
        public void SetInt(string key, int value) { _written.Add(key); _inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { _written.Add(key); _inner.SetFloat(key, value); }
        public void SetString(string key, string value) { _written.Add(key); _inner.SetString(key, value); }
        /// <summary>
        /// A delete counts as a write of its key.
        /// </summary>
        public void DeleteKey(string key) { _written.Add(key); _inner.DeleteKey(key); }
        public void Flush() { }
        public IReadOnlyList<string> Keys => _inner.Keys;
        public PreferenceKind KindOf(string key) => _inner.KindOf(key);
        public void Transact(Action write) => _inner.Transact(write);
    }
}
