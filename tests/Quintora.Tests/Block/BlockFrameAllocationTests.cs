using Quintora.Ads;
using Quintora.Block;
using Quintora.Core.Signals;
using Quintora.Engine.Widgets;
using Quintora.Merge;
using Quintora.Engine.Signals;
using Quintora.Platform.Ads;
using Quintora.Tests.Core;

namespace Quintora.Tests.Block;

/// <summary>
/// A seeded first run on the block board, played by the autoplayer through the pointer: the ad SDK's start and
/// consent, the tutorial to its final page and its start, then games with turns, clears, combos and new trays,
/// through game overs, revives and new games, with ads off and on (the banner, interstitials at game overs and
/// restarts). Every frame after the scene is built allocates nothing outside the move's save: the tutorial's close,
/// where the game screen first wakes, and the first game's start too.
/// </summary>
[Collection("Game")]
public sealed class BlockFrameAllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seeded_run_allocates_nothing_outside_its_saves(bool ads)
    {
        // What the process keeps once made (the engine's pooled walk copies, the runtime's type caches) is made
        // by a first run's tutorial played before, as a player's process has made it by then.
        var (warm, _) = Merge.AutoplayTests.StartAutoplay("block", 1, firstRun: true);
        warm.RunUntil(() => warm.Scene?.FindComponent<TutorialController>() is { IsFinalPage: true }, 30);

        var store = new MeasuredStore();
        store.SetString("EnabledAds", ads ? "1" : "0");
        var (host, run) = Merge.AutoplayTests.StartAutoplay("block", 1, firstRun: true, store: store);
        host.RunUntil(() => host.Engine.CurrentScene?.BuildIndex == 1, 5);
        host.RunFrames(2);
        var bus = (SignalBus)host.Scene.Services!.GetService(typeof(SignalBus))!;
        var tutorial = host.Scene.FindComponent<TutorialController>()!;
        bool finalPage = false, asleep = false, sdkSettled = false;
        var interstitials = 0;
        MopubWrapper.Instance!.Sdk.InterstitialShown += (_, _, _, _) => interstitials++;

        FrameBytes? frames = null;
        int combos = 0, moves = 0, gameOvers = 0, revives = 0, turned = 0, games = 0;
        bool closed = false, over = false;
        bus.Subscribe<ShowComboSignal>(s => combos += s.Combo > 1 ? 1 : 0);
        bus.Subscribe<PlaceFigureToGrid>(_ => moves++);
        bus.Subscribe<TutorialClosed>(() => closed = frames is not null);
        bus.Subscribe<GameOverSignal>(() =>
        {
            gameOvers++;
            over = true;
        });
        // After a game over, play again restarts first; a revive goes straight back to play.
        bus.Subscribe<RestartGame>(() =>
        {
            games++;
            over = false;
        });
        bus.Subscribe<StartGame>(() =>
        {
            if (over) revives++;
            over = false;
        });

        // What the run is checked with is made before the count starts, and looked at after each frame.
        FiguresControllerScript? tray = null;
        Func<bool> done = () => run.Failure is not null || run.Games >= 4;
        host.FrameEnded += () =>
        {
            if (frames is null) return;
            sdkSettled |= MopubWrapper.Instance is { IsInitialized: true } ads && ads.Sdk.CurrentConsentStatus == ConsentStatus.Consented;
            finalPage |= tutorial.IsFinalPage;
            asleep |= !tutorial.IsActive && !tutorial.Owner.ActiveInHierarchy;
            tray ??= host.Scene.FindComponent<FiguresControllerScript>();
            if (tray is null || tutorial.IsActive) return;
            var figures = tray.CreatedFigures;
            for (var k = 0; k < figures.Count; k++)
                if (figures[k].CurrentAngle != 0) turned++;
        };

        frames = new FrameBytes(host, store, 60 * 400);
        host.RunUntil(done, 380);
        frames.Dispose();

        Assert.Null(run.Failure);
        Assert.True(Settings.TutorialCompleted && finalPage && closed && asleep && sdkSettled);
        Assert.True(ads ? interstitials >= 1 : interstitials == 0, $"{interstitials} interstitials");
        Assert.True(combos >= 1 && gameOvers >= 3 && revives >= 1 && games >= 3 && turned > 0 && moves >= 100,
            $"{combos} combos, {gameOvers} game overs, {revives} revives, {games} new games, {moves} moves, {turned} turned");
        // A move's save writes the grid's and the tray's texts (about 4 KB), and nothing more, the first one too.
        var largestSave = Enumerable.Range(0, frames.Count).Max(frames.SavedIn);
        Assert.True(largestSave <= 6 * 1024, $"a save took {largestSave} B");
        Assert.True(frames.Total == 0, $"frames that allocated outside a save: {frames.Allocating(30)}");
    }

    // A game in progress left for the home panel and back, and a new game from there: the way back to the menu
    // writes nothing the store does not already hold, so none of it allocates, from the second time on.
    [Fact]
    public void Leaving_for_the_home_panel_and_coming_back_allocate_nothing()
    {
        var store = new MeasuredStore();
        var game = BlockGame.Start(grid: ["#########", ".........", ".........", ".........", ".........", ".........", ".........", ".........", "........."],
            tray: ["#", "#", "#"], store: store);
        var host = game.Host;
        // A move before each way back (not counted here: the run above counts moves), so the home panel offers both.
        (string Name, Func<Button?> Button)[] steps =
        [
            ("back", () => game.GamePanel._backButton), ("continue", () => game.Home.MainButton),
            ("back", () => game.GamePanel._backButton), ("new game", () => game.Home._buttonNewGame),
        ];
        var found = new List<string>();
        for (var round = 0; round < 2; round++)
            foreach (var (name, button) in steps)
            {
                if (name == "back")
                {
                    game.DropAt(0, 0, 0);
                    game.UntilSettled();
                }
                var pressed = button()!;
                using var frames = new FrameBytes(host, store);
                Assert.True(PlayerPress.PressButton(pressed), name);
                host.RunFor(2);
                frames.Dispose();
                if (round > 0 && frames.Total != 0) found.Add($"{name}: {frames.Allocating()}");
            }
        Assert.True(Settings.IsCanPlay && game.Tray.CreatedFigures.Count == 3 && game.Grid.Rules.IsFree(0, 0));
        Assert.True(found.Count == 0, string.Join("; ", found));
    }
}
