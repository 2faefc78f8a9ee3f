using Quintora.Scenes;
using Quintora.Screens.Settings;

namespace Quintora.Tests.Screens.Readability;

/// <summary>
/// Every text on screen at least 4.5:1 against what is behind it, every icon and tile symbol at least 3:1,
/// nothing under 12 px, read from the frames the real game draws at a 489 × 870 window, in each state a
/// player meets and each theme.
/// </summary>
[Collection("Game")]
public sealed class ReadabilityTests
{
    const float TextContrast = 4.5f, SymbolContrast = 3f, SmallestPx = 12f;
    static readonly Vector2 Window = new(489, 870);

    // All six colour types, numbers from one to three digits, and one pair so the board has a move (and a hint).
    static readonly string[] Colours = ["001234", "123450", "234501", "345012", "450123", "512340"];
    static readonly string[] Numbers = ["1 1 2 3 4 5", "6 7 8 9 10 11", "12 13 14 15 16 17", "18 19 20 21 22 23", "24 25 26 27 28 29", "30 31 99 100 128 256"];

    public static TheoryData<byte> Themes => [0, 1, 2];

    readonly List<string> _failures = [];

    void Look(MergeGame game, string state) =>
        Look(game.Fixture, state, game.GamePanel.IsInPlay ? null : BoardArea(game));

    // Outside play the board is a shrunken picture of the game behind the page (<paramref name="preview"/>):
    // it must read, not be big.
    void Look(GameFixture fixture, string state, Rect? preview = null)
    {
        var icons = GameArt.FontsOf(fixture.Host.Engine).Icons;
        fixture.Host.RunFrame();
        var seen = ScreenReading.Read(fixture.Recorder, icons);
        Assert.NotEmpty(seen);
        foreach (var t in seen)
        {
            var least = t.IsIcon ? SymbolContrast : TextContrast;
            if (t.Contrast < least) _failures.Add($"{state}: {t} (needs {least}:1)");
            if (t.SizePx < SmallestPx - 0.05f && preview?.Contains(t.At) != true) _failures.Add($"{state}: {t} is smaller than {SmallestPx} px");
        }
    }

    // The board with its highest-tile and goal cards and the tray under it, on the screen.
    static Rect BoardArea(MergeGame game)
    {
        var host = game.Host;
        var root = game.Board.Owner.Parent!;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var node in new[] { game.Board.Owner, root.Find("Highest")!, root.Find("Goal")!, game.Board.BoosterPanel!.Owner, game.Board.BoosterPanel.LayoutGroup!.Owner })
        {
            var r = node.LocalRect;
            foreach (var corner in new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax) })
            {
                var p = host.Scene.Canvas.CanvasToScreenPoint(Vector2.Transform(corner, node.LocalToWorld));
                (minX, maxX, minY, maxY) = (MathF.Min(minX, p.X), MathF.Max(maxX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxY, p.Y));
            }
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    void AssertReadable() => Assert.True(_failures.Count == 0, string.Join('\n', _failures.Distinct()));

    static MergeGame Start(byte theme, bool untilPlaying = true) => MergeGame.Start(colours: Colours, numbers: Numbers, max: (5, 5),
        score: 1234, untilPlaying: untilPlaying, prepare: store =>
        {
            store.SetInt("CurrentThemeId", theme);
            store.SetInt("BestScore", 5678);
            store.SetString("IsFirstGame", "0");
            // A spent swap: its key says a video comes first.
            store.SetInt("SwitchBoosterCount", 0);
        }, screen: Window);

    [Theory]
    [MemberData(nameof(Themes))]
    public void Play_hint_boosters_and_the_end_of_a_game_read_clearly(byte theme)
    {
        var game = Start(theme);
        game.Host.RunFor(1.2);
        Look(game, "play");

        game.Host.PressKey(Key.F1);
        Look(game, "help card");
        game.Host.PressKey(Key.F1);

        // A video refills the swap, as its reward would.
        Quintora.Persistence.Settings.SwitchBoosterCount = 1;
        game.Board.BoosterPanel!.UpdateCountView();

        // The hint at its brightest.
        game.Host.RunUntil(() => game.Board.Tiles().Any(t => t.IsHintShown && t.Helper!.Alpha > 0.97f), 10);
        Look(game, "hint");

        var panel = game.Board.BoosterPanel!;
        game.Host.Tap(panel.SwitchMode!.Owner);
        game.Host.RunFor(0.6);
        Look(game, "swap armed");
        game.Tap(2, 2);
        game.Host.RunFor(1.1);
        Look(game, "swap: first tile picked");
        game.Host.Tap(panel.EmptyMode!.Owner);
        game.Host.RunFor(1.1);

        game.Host.Tap(panel.BoombMode!.Owner);
        game.Host.RunFor(0.6);
        Look(game, "bomb armed");
        game.Host.Tap(panel.EmptyMode!.Owner);
        game.Host.RunFor(1.1);

        game.Board.ShowEndView();
        game.Host.RunFor(1.2);
        Look(game, "GAME OVER on the tiles");
        // The letters go and the colours come back over a second; then the page waits before it opens.
        game.Host.RunFor(1.0 + 1.1);
        Look(game, "after the letters");
        game.Host.RunUntil(() => game.EndTurn.IsGameOverShown, 10);
        game.Host.RunFor(1);
        Look(game, "game-over page");
        AssertReadable();
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_home_panel_the_settings_and_the_first_run_read_clearly(byte theme)
    {
        var game = Start(theme, untilPlaying: false);
        game.Host.RunUntil(() => game.Home.IsShown, 5);
        game.Host.RunFor(0.7);
        Look(game, "home panel");
        game.Host.PressKey(Key.F1);
        Look(game, "help card on the home panel");
        game.Host.PressKey(Key.F1);
        var menu = game.Host.Scene.FindComponent<UISettingsMenu>()!;
        game.Host.Tap(game.Home._buttonSettings!.Owner);
        game.Host.RunUntil(() => menu.IsShown, 2);
        game.Host.RunFor(0.5);
        Look(game, "settings");

        var first = MergeGame.Start(prepare: store => store.SetInt("CurrentThemeId", theme), untilPlaying: false, screen: Window);
        first.Host.RunFor(2.5);
        Look(first, "first-run tutorial");
        AssertReadable();
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_block_board_reads_clearly_in_every_theme(byte theme)
    {
        var game = Quintora.Tests.Block.BlockGame.Start(grid: ["##.......", "#........", ".........", ".........", ".........", ".........", ".........", ".........", "........."],
            tray: ["#", "# / #", "##"], prepare: store => store.SetInt("CurrentThemeId", theme), screen: Window);
        game.Host.RunFor(1);
        Look(game.Fixture, "block board");
        game.Host.PressKey(Key.F1);
        Look(game.Fixture, "block board's help card");
        AssertReadable();
    }

    // Every advertiser on the banner and on both cards, as a network would fill them: the cards through the
    // game's own calls, then each advertiser in turn on the card on screen.
    [Fact]
    public void The_banner_and_the_ad_cards_read_clearly_for_every_advertiser()
    {
        var game = MergeGame.Start(colours: Colours, numbers: Numbers, max: (5, 5), score: 1234, adsOff: false, screen: Window,
            network: new AdNetworkSettings { InitSeconds = 0.1, LoadSeconds = 0.5, InterstitialSeconds = 1, RewardedSeconds = 2 },
            prepare: store => store.SetString("IsFirstGame", "0"));
        var network = (SimulatedAdNetwork)MopubWrapper.Instance!.Sdk;
        var ads = game.Fixture.Service<AdsManager>();
        var overlay = network.Overlay;
        game.Host.RunUntil(() => network.IsBannerVisible && network.BannerCreative is not null, 10);
        var template = network.BannerCreative!;
        void EachAdvertiser(string state, Action<AdCreative> show)
        {
            foreach (var advertiser in AdCreatives.Advertisers)
            {
                show(template with { Advertiser = advertiser });
                Look(game.Fixture, $"{state}, {advertiser.Name}");
            }
        }

        EachAdvertiser("banner", overlay.Banner.SetCreative);

        game.Host.RunUntil(() => ads.IsExistInterstitial, 10);
        ads.ShowInterstitial(null);
        Assert.True(network.IsShowingFullscreenAd);
        EachAdvertiser("interstitial counting down", overlay.Interstitial.Show);
        game.Host.RunUntil(() => overlay.Interstitial.Close.ActiveInHierarchy, 3);
        EachAdvertiser("interstitial to close", overlay.Interstitial.Show);
        Assert.True(game.CloseAdCard());

        game.Host.RunUntil(() => MopubWrapper.Instance.HasRewarded, 10);
        ads.ShowVideoIfAvailable(null, null);
        Assert.True(network.IsShowingFullscreenAd);
        game.Host.RunFor(0.5);
        EachAdvertiser("rewarded video playing", overlay.Rewarded.Show);
        game.Host.RunUntil(() => overlay.Rewarded.Root.Find("Column/Card/Status/Earned")!.ActiveSelf, 4);
        EachAdvertiser("rewarded video earned", overlay.Rewarded.Show);
        AssertReadable();
    }
}
