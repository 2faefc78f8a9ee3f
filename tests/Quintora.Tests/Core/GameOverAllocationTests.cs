using Quintora.Core.Signals;
using Quintora.Engine.Hosting;
using Quintora.Screens.EndTurn;
using Quintora.Tests.Block;
using Quintora.Tests.Merge;

namespace Quintora.Tests.Core;

/// <summary>
/// A run's first game over makes what the ending keeps: the next one, from the board's end to the game-over
/// page, allocates nothing on any frame.
/// </summary>
[Collection("Game")]
public class GameOverAllocationTests
{
    // A best out of reach, so every game over of the run takes the same page.
    static void HighBest(IPreferenceStore s) => s.SetInt("BestScore", 100_000);

    const string F = "#########";

    // A board with no move left; after the page's restart, how the new game ends as its end check would end it.
    static (HeadlessHost Host, EndTurnScript EndTurn, Action End) Start(string board, MeasuredStore store)
    {
        if (board == "merge")
        {
            var merge = MergeGame.Start(store, colours: ["010101", "101010", "010101", "101010", "010101", "101010"], score: 7,
                untilPlaying: false, prepare: HighBest);
            merge.PressHome();
            return (merge.Host, merge.EndTurn, () => merge.Board.ShowEndView());
        }
        var block = BlockGame.Start(grid: [F, F, F, F, "####.####", F, F, F, F], tray: ["##", "# / #"], store: store,
            prepare: s =>
            {
                HighBest(s);
                s.SetInt("ResidueRevive", 0);
            }, untilPlaying: false);
        block.Play();
        // The tray's own end when nothing on it fits.
        return (block.Host, block.EndTurn, () => block.Bus.Fire(new EndTurnSignal()));
    }

    // Counted from the third: the second is a new game's first end, whose page draws that game's score text for
    // the first time, and a text is made once, when first drawn.
    [Theory]
    [InlineData("merge")]
    [InlineData("block")]
    public void Later_game_overs_allocate_nothing_until_their_page_shows(string board)
    {
        var store = new MeasuredStore();
        var (host, endTurn, end) = Start(board, store);
        Func<bool> pageShown = () => endTurn.IsGameOverShown, pageGone = () => !endTurn.IsGameOverShown;
        host.RunUntil(pageShown, 10);

        var found = new List<string>();
        for (var over = 2; over <= 4; over++)
        {
            host.Tap(endTurn.View.RestartButton.Owner);
            host.RunUntil(pageGone, 3);
            host.RunFor(3);
            Assert.False(Settings.IsGameOver);

            using var frames = new FrameBytes(host, store);
            end();
            host.RunUntil(pageShown, 10);
            frames.Dispose();

            Assert.True(frames.Count > 60, $"{frames.Count} frames");
            if (over > 2 && frames.Total != 0) found.Add($"game over {over}: {frames.Allocating()}");
        }
        Assert.True(found.Count == 0, $"{board}: frames that allocated: {string.Join("; ", found)}");
    }
}
