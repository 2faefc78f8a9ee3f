namespace Quintora.Tests.Screens.PopUps;

using Settings = Quintora.Persistence.Settings;

/// <summary>
/// The real game on the merge board with a game to continue, the advertising break's remote values set
/// (interstitials unpaced, the continue without an ad) and the debug log on and recorded. The simulated
/// network fills in 0.5 s; an interstitial may be closed after 1 s, a rewarded video is earned after 2 s.
/// </summary>
sealed class PopUpGame
{
    public const double Frame = 1 / 60.0;

    public PopUpGame(string breakTime = "0", string accept = "1", string delay = "30", string? waiting = null,
        bool enabledAds = true, bool online = true, AdFill fill = AdFill.Fill)
    {
        (string, string)[] remote =
        [
            (GameConfig.ADVERTISING_BREAK, breakTime),
            (GameConfig.ADVERTISING_BREAK_ACCEPT, accept),
            (GameConfig.ADVERTISING_BREAK_DELAY, delay),
            (GameConfig.WAITING_FOR_ADVERTISING, waiting ?? "5"),
            (GameConfig.INTER_TIME_DELAY, "0"),
            (GameConfig.CONTINUE_ADS, "2"),
        ];
        Game = new PanelGame(score: 40, revives: 3, ads: enabledAds, online: online, remote: remote, fill: fill);
        Debugging.ActiveDebuggingMode();
        Host.Engine.Log.AddSink((_, line) => Log.Add(line));
    }

    public PanelGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public List<string> Log { get; } = [];
    public UIInterstitialPopUp Break => Host.Scene.FindComponent<UIInterstitialPopUp>()!;
    public UIRewardPopUp Reward => Host.Scene.FindComponent<UIRewardPopUp>()!;
    public UISettingsMenu Menu => Host.Scene.FindComponent<UISettingsMenu>()!;
    public AdsManager Ads => Game.Fixture.Service<AdsManager>();
    public SimulatedAdNetwork Network => (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
    public bool AdOnScreen => Network.IsShowingFullscreenAd;

    /// <summary>Into play; answers the time of the game's StartGame, when the break's countdown began.</summary>
    public double Play()
    {
        Game.Play();
        return Game.TimesOf<StartGame>().Last();
    }

    public bool CloseAd() => MergeGame.CloseAdCard(Host.Scene);

    /// <summary>Runs until the game time is <paramref name="time"/>.</summary>
    public void RunTo(double time) => Host.RunFor(time - Host.Clock.Time);

    /// <summary>The debug lines of the break and the pop-ups, in order.</summary>
    public string[] PopUpLines() =>
        [.. Log.Where(l => l.Contains("UIInterstitialPopUp", StringComparison.Ordinal) || l.Contains("popup - ", StringComparison.Ordinal)
            || l.Contains("UIRewardPopUp", StringComparison.Ordinal))];

    public static (byte Breaks, byte Interstitials, byte Rewardeds, int Revives) Counters() =>
        (Settings.InterBreakPopupCount, Settings.WatchedInterstitialsCount, Settings.WatchedRewardedsCount, Settings.ResidueRevive);
}

/// <summary>A board whose business a test decides.</summary>
sealed class FakeFigures : IFiguresActivity
{
    public bool IsDragging { get; set; }
    public bool IsDestroing { get; set; }
}
