using Quintora.Block;
using Quintora.Core.Signals;
using Quintora.Engine.Signals;
using Quintora.Tests.Core;

namespace Quintora.Tests.Block;

/// <summary>
/// A seeded first run on the block board, played by the autoplayer through the pointer: the tutorial to its
/// end, then games with turns, clears, combos and new trays, through game overs and new games, while ads
/// are off. Every frame after the scene is built allocates nothing outside the move's save, but for those
/// named below.
/// </summary>
[Collection("Game")]
public sealed class BlockFrameAllocationTests
{
    // Left out, and why:
    // - from the end of a turn (or the tutorial's close) to the next game's first move: the end-of-turn page,
    //   the home panel, the game screen's first wake after the tutorial and a new game's start, with their
    //   analytics, run on the shared screens and services, which still allocate there;
    // - the first two seconds: the ad SDK starts and asks for consent, and the engine makes what it keeps for
    //   its first press and drag;
    // - the tutorial's final page (its completion stored and reported) and the page's teardown after it closes.
    [Fact]
    public void A_seeded_run_allocates_nothing_outside_its_saves_and_the_named_spans()
    {
        // What the process keeps once made (the engine's pooled walk copies, the runtime's type caches) is made
        // by a first run's tutorial played before, as a player's process has made it by then.
        var (warm, _) = Merge.AutoplayTests.StartAutoplay("block", 1, firstRun: true);
        warm.RunUntil(() => warm.Scene?.FindComponent<TutorialController>() is { IsFinalPage: true }, 30);

        var store = new MeasuredStore();
        store.SetString("EnabledAds", "0");
        var (host, run) = Merge.AutoplayTests.StartAutoplay("block", 1, firstRun: true, store: store);
        host.RunUntil(() => host.Engine.CurrentScene?.BuildIndex == 1, 5);
        host.RunFrames(2);
        var bus = (SignalBus)host.Scene.Services!.GetService(typeof(SignalBus))!;
        var tutorial = host.Scene.FindComponent<TutorialController>()!;
        var settledAt = host.Engine.Clock.Time + 2;
        bool finalPage = false, tornDown = false;

        int combos = 0, moves = 0, gameOvers = 0, turned = 0;
        bool inFlow = false, flowFrame = false;
        Action enterFlow = () => inFlow = flowFrame = true;
        bus.Subscribe<ShowComboSignal>(s => combos += s.Combo > 1 ? 1 : 0);
        bus.Subscribe<PlaceFigureToGrid>(_ =>
        {
            moves++;
            inFlow = false;
        });
        bus.Subscribe<EndTurnSignal>(enterFlow);
        bus.Subscribe<TutorialClosed>(enterFlow);
        bus.Subscribe<GameOverSignal>(() =>
        {
            gameOvers++;
            enterFlow();
        });
        bus.Subscribe<StartGame>(enterFlow);

        // What the frames are marked with is made before the count starts; the marks are taken before each frame's count.
        const int Frames = 60 * 400;
        var left = new bool[Frames];
        FrameBytes? counted = null;
        FiguresControllerScript? tray = null;
        host.FrameEnded += () =>
        {
            var i = counted?.Count ?? -1;
            if (i < 0 || i >= Frames) return;
            var pageCame = !finalPage && tutorial.IsFinalPage;
            var pageWent = !tornDown && tutorial.IsDestroyed;
            finalPage |= pageCame;
            tornDown |= pageWent;
            left[i] = flowFrame || inFlow || host.Engine.Clock.Time < settledAt || pageCame || pageWent;
            flowFrame = false;
            tray ??= host.Scene.FindComponent<FiguresControllerScript>();
            if (tray is null || tutorial.IsActive) return;
            var figures = tray.CreatedFigures;
            for (var k = 0; k < figures.Count; k++)
                if (figures[k].CurrentAngle != 0) turned++;
        };

        Func<bool> done = () => run.Failure is not null || run.Games >= 4;
        using var frames = counted = new FrameBytes(host, store, Frames);
        host.RunUntil(done, 380);
        frames.Dispose();

        Assert.Null(run.Failure);
        Assert.True(Settings.TutorialCompleted && finalPage && tornDown);
        Assert.True(combos >= 1 && gameOvers >= 3 && turned > 0 && moves >= 100, $"{combos} combos, {gameOvers} game overs, {moves} moves, {turned} turned");
        var offending = Enumerable.Range(0, frames.Count).Where(i => frames[i] != 0 && !left[i]).ToList();
        Assert.True(offending.Count == 0,
            $"{offending.Count} frames allocated outside a save and the named spans: " +
            string.Join(", ", offending.Take(30).Select(i => $"{i}: {frames[i]} B")));
    }
}
