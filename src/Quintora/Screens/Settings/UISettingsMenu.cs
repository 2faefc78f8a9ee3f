using System.Collections;
using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core;
using Quintora.Device;
using Quintora.Engine.Input;
using Quintora.Engine.Scene;
using Quintora.Engine.Timing;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;
using Quintora.Platform.SystemServices;

namespace Quintora.Screens.Settings;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The settings overlay: the vibration switch, a toggle per colour theme, the privacy and terms pages, the
/// support mail, the tutorial button and a hidden way to turn the debugging mode on. It is inactive except
/// while shown; leaving it goes through an interstitial. While it is open during play the advertising
/// break's countdown stands still. While shown it takes the keys, and back (Esc) leaves it.
/// References are set by the layout before the menu wakes; missing buttons are skipped.
/// </summary>
public sealed class UISettingsMenu(
    AdsManager adsManager,
    AnalyticsManager analyticsManager,
    GameController gameController,
    RoutineManager routineManager,
    IUrlOpener urlOpener,
    AppEnvironment environment) : Component
{
    public const float FadeSeconds = 0.25f;
    public const string PrivacyPath = "/privacy/";
    public const string TermsPath = "/terms/";
    public const string DebuggingModeOnMessage = "Debugging mode is ON!";

    readonly AdsManager _adsManager = adsManager;
    readonly AnalyticsManager _analyticsManager = analyticsManager;
    readonly GameController _gameController = gameController;
    readonly RoutineManager _routineManager = routineManager;
    readonly IUrlOpener _urlOpener = urlOpener;
    readonly AppEnvironment _environment = environment;

    FadeGroup _group = null!;
    // A pooled fade and callbacks made once: opening and leaving the menu make nothing.
    TweenHandle _fade;
    Action? _hide, _hidden;
    bool _setUp;
    bool _shown;
    bool _breakPaused;
    int _currentTapCount;

    public Button? BackButton { get; set; }
    public Button? HelpButton { get; set; }
    public Button? TutorialButton { get; set; }
    public Button? TermsOfUseButton { get; set; }
    public Button? PolicyButton { get; set; }
    public Button? DevelopmentModeButton { get; set; }
    public UISettingsToggler? VibrationToggler { get; set; }

    /// <summary>The theme toggles in theme order: the index is the theme id.</summary>
    public List<UISettingsThemeToggle> ThemeToggles { get; } = [];

    /// <summary>How long the debugging gesture's window stays open, in seconds, from its first tap.</summary>
    public float WaitTime { get; set; } = 2f;

    /// <summary>Taps needed within the window to turn the debugging mode on.</summary>
    public int TapCount { get; set; } = 5;

    /// <summary>The support mail's subject.</summary>
    public string MailSubject { get; set; } = "Quintora";

    /// <summary>
    /// The advertising break's countdown, frozen while the menu is open during play. Unset until the break
    /// exists; while unset, opening the menu freezes nothing.
    /// </summary>
    public IAdvertisingBreak? AdvertisingBreak { get; set; }

    /// <summary>Raised by the tutorial button. The menu itself takes no action on it.</summary>
    public UiEvent TutorialRequested { get; } = new();

    /// <summary>Between <see cref="Show"/> and <see cref="Hide"/>.</summary>
    public bool IsShown => _shown;

    /// <summary>Taps counted in the debugging gesture's current window.</summary>
    public int CurrentTapCount => _currentTapCount;

    public string PrivacyPolicyUrl => SiteUrl(PrivacyPath);
    public string TermsOfUseUrl => SiteUrl(TermsPath);

    protected override void Awake()
    {
        _group = GetComponent<FadeGroup>() ?? Owner.AddComponent(new FadeGroup());
        _hide = Hide;
        _hidden = Hidden;
        BackButton?.OnClick.AddListener(BackButtonClick);
        TermsOfUseButton?.OnClick.AddListener(OnTermsUsClick);
        HelpButton?.OnClick.AddListener(OnHelpCenterClick);
        TutorialButton?.OnClick.AddListener(OnTutorialClick);
        PolicyButton?.OnClick.AddListener(OnPolicyClick);
        DevelopmentModeButton?.OnClick.AddListener(ActiveDebuggingMode);
    }

    // Before the first frame the controls take the stored values, and the menu goes out of sight.
    protected override void Start()
    {
        SetUp();
        if (!_shown) Owner.SetActive(false);
    }

    protected override void Update()
    {
        if (!_shown || !Engine.Keys.WasPressedFor(this, Key.Escape)) return;
        Engine.Keys.Consume(Key.Escape);
        BackButtonClick();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Keys.Captor, this)) Engine.Keys.Captor = null;
        if (_breakPaused) AdvertisingBreak?.Unpause();
        _breakPaused = false;
    }

    public void Show()
    {
        if (_shown) return;
        SetUp();
        if (_gameController.InGame && !Settings.IsGameOver && !_breakPaused && AdvertisingBreak is { } advertisingBreak)
        {
            advertisingBreak.Pause();
            _breakPaused = true;
        }
        _shown = true;
        Owner.SetActive(true);
        VibrationToggler?.UpdateBackgroundColor();
        _group.ReceivesInput = true;
        // A modal: the game under it hears no keys.
        Engine.Keys.Captor = this;
        _fade.Kill();
        _fade = Engine.Tweens.Fade(_group, 1f, FadeSeconds);
        _analyticsManager.tap_settings();
    }

    public void Hide()
    {
        if (!_shown) return;
        _shown = false;
        _fade.Kill();
        _fade = Engine.Tweens.Fade(_group, 0f, FadeSeconds).OnComplete(_hidden!);
    }

    /// <summary>Leaving the menu may show an interstitial first (as the ads' pacing allows).</summary>
    public void BackButtonClick() => _adsManager.ShowInterstitial(_hide!);

    public void OnPolicyClick()
    {
        _analyticsManager.tap_privacy();
        Open(PrivacyPolicyUrl);
    }

    public void OnTermsUsClick()
    {
        _analyticsManager.tap_eula();
        Open(TermsOfUseUrl);
    }

    public void OnHelpCenterClick()
    {
        _analyticsManager.tap_support();
        SendEmail();
    }

    public void OnTutorialClick() => TutorialRequested.Invoke();

    /// <summary>
    /// The hidden gesture: the first tap opens a window of <see cref="WaitTime"/> seconds; if
    /// <see cref="TapCount"/> taps have come when it closes, the debugging mode is on for the rest of the run
    /// (not stored); otherwise the count starts again with the next tap.
    /// </summary>
    public void ActiveDebuggingMode()
    {
        if (GameController.IsDebugMode) return;
        if (_currentTapCount <= 0) _routineManager.Run(DebuggingWindow());
        _currentTapCount++;
    }

    IEnumerator DebuggingWindow()
    {
        yield return Wait.Seconds(WaitTime);
        if (_currentTapCount < TapCount)
        {
            _currentTapCount = 0;
            yield break;
        }
        Debugging.ActiveDebuggingMode();
        Debugging.Log(DebuggingModeOnMessage);
    }

    void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        VibrationToggler?.Initialize(Settings.Vibration, static value => Settings.Vibration = value);
        var current = Settings.CurrentThemeId;
        for (var i = 0; i < ThemeToggles.Count; i++) ThemeToggles[i].Initialize(i == current, (byte)i);
    }

    void Hidden()
    {
        if (_breakPaused)
        {
            _breakPaused = false;
            AdvertisingBreak?.Unpause();
        }
        _group.ReceivesInput = false;
        if (ReferenceEquals(Engine.Keys.Captor, this)) Engine.Keys.Captor = null;
        Owner.SetActive(false);
    }

    // A new message to the support address: the subject, and a body of one line break as the platform writes it.
    void SendEmail() =>
        Open("mailto:" + MailLink.EscapeAddress(_environment.SupportEmail) + "?subject=" + MyEscapeURL(MailSubject)
            + "&body=" + MyEscapeURL(Environment.NewLine));

    /// <summary>Escapes a text for the support mail's link: URL-escaped (UTF-8, form style), with "%20" for every "+" a space became.</summary>
    public static string MyEscapeURL(string text) => MailLink.Escape(text);

    string SiteUrl(string path) => _environment.SiteAddress.TrimEnd('/') + path;

    void Open(string url)
    {
        if (!_urlOpener.Open(url)) Debugging.LogWarning($"The link was not opened: {url}");
    }
}
