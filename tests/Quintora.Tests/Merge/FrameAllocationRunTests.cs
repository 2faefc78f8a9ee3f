using Quintora.Engine.Widgets;

namespace Quintora.Tests.Merge;

/// <summary>
/// Seeded autoplay runs on the merge board, every frame's managed bytes counted from the game scene's
/// first frame on, saves taken out. The first run goes through the tutorial's end into the first game; the
/// second continues a game just under a thousand, so the score counts past it to a new best; the third also
/// leaves for the home panel and comes back, and starts a new game from the board's own button. All use both
/// boosters and go through game overs into new games. Every frame allocates nothing outside its save, and a
/// save stays a few kilobytes.
/// </summary>
[Collection("Game")]
public class FrameAllocationRunTests
{
    // A saved game one merge from a new best: every tile 998 but a 999, the best 999.
    static readonly string[] Colours = ["012301", "230123", "301230", "123012", "012301", "230122"];
    static readonly string[] Numbers = [.. Enumerable.Repeat("998 998 998 998 998 998", 5), "998 998 998 998 998 999"];

    // The saved grid's text and what the store keeps of it.
    const int SaveBound = 8 * 1024;

    public static TheoryData<string, int> Runs => new()
    {
        { "first run", 3 },
        { "past a thousand", 5 },
        { "home and back", 4 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void No_frame_allocates_outside_its_save(string run, int seed)
    {
        var store = new MeasuredStore();
        if (run == "past a thousand")
        {
            store.SetString("TutorialCompleted", "1");
            store.SetString("IsGameOver", "0");
            store.SetString("SaveGrid", MergeGame.SavedGrid(Colours, Numbers, (5, 5)));
            store.SetInt("Score", 999);
            store.SetInt("BestScore", 999);
        }
        store.SetString("EnabledAds", "0");
        store.SetInt("BoombBoosterCount", 3);
        store.SetInt("SwitchBoosterCount", 3);
        var (host, played) = AutoplayTests.StartAutoplay("merge", seed, firstRun: run == "first run", store: store);
        host.RunUntil(() => host.Engine.CurrentScene?.BuildIndex == 1, 5);
        host.RunFrames(2);
        int bombs = Settings.BoombBoosterCount, swaps = Settings.SwitchBoosterCount, bombed = 0, swapped = 0;
        var back = host.Scene.Find("BackButton")!.GetComponent<Button>()!;
        var restart = host.Scene.FindComponent<BoardKeyboard>()!.RestartButton!;
        var board = Board.runtime!;
        bool wentHome = false, restarted = run != "home and back";
        // Read (and pressed) between frames, so it allocates nothing either.
        bool Covered()
        {
            if (Settings.BoombBoosterCount < bombs) bombed++;
            if (Settings.SwitchBoosterCount < swaps) swapped++;
            bombs = Settings.BoombBoosterCount;
            swaps = Settings.SwitchBoosterCount;
            if (!restarted && Settings.IsCanPlay && !board.UILock)
            {
                if (!wentHome && played.Turns >= 5) wentHome = PlayerPress.PressButton(back);
                else if (wentHome && played.Turns >= 10) restarted = PlayerPress.PressButton(restart);
            }
            return played.Games >= 3 && bombed > 0 && swapped > 0 && restarted && played.Failure is null;
        }

        // Made before the count starts.
        Func<bool> covered = Covered;

        using var frames = new FrameBytes(host, store, 60 * 900);
        host.RunUntil(covered, 900);
        frames.Dispose();

        Assert.Null(played.Failure);
        Assert.True(Settings.TutorialCompleted);
        if (run == "past a thousand") Assert.True(Settings.BestScore > 1000, $"best {Settings.BestScore}");
        Assert.True(frames.Count < frames.Capacity, "every frame counted");
        var worst = Enumerable.Range(0, frames.Count).Max(i => frames[i]);
        Assert.True(worst == 0, $"{run}: a frame allocated {worst} B outside its save; frames that allocated: {frames.Allocating()}");
        var worstSave = Enumerable.Range(0, frames.Count).Max(frames.SavedIn);
        Assert.True(worstSave is > 0 and <= SaveBound, $"{run}: the largest save took {worstSave} B");
    }
}
