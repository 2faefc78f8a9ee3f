namespace Quintora.Tests.Merge;

/// <summary>
/// Seeded autoplay runs on the merge board, every frame's managed bytes counted from the game scene's
/// first frame on, saves taken out. The first run goes through the tutorial's end into the first game; the
/// other continues a game just under a thousand, so the score counts past it to a new best. Both use both
/// boosters and go through game overs into new games.
/// Moves themselves allocate nothing (see <see cref="MoveAllocationTests"/>); what a run still allocates
/// is the first showing of a page or effect, the game-over page and the new game behind it, and events
/// with parameters. Those stay under the bound; the message lists every frame that allocated.
/// </summary>
[Collection("Game")]
public class FrameAllocationRunTests
{
    // A saved game one merge from a new best: every tile 998 but a 999, the best 999.
    static readonly string[] Colours = ["012301", "230123", "301230", "123012", "012301", "230122"];
    static readonly string[] Numbers = [.. Enumerable.Repeat("998 998 998 998 998 998", 5), "998 998 998 998 998 999"];

    // Frames allocated tens of kilobytes before labels took their text from a buffer, signals became
    // structs, pages were laid out when built and the game-over page played pooled tweens.
    const int FrameBound = 5 * 1024;

    public static TheoryData<string, int> Runs => new()
    {
        { "first run", 3 },
        { "past a thousand", 5 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void No_frame_but_a_save_allocates_more_than_a_little(string run, int seed)
    {
        var store = new MeasuredStore();
        if (run != "first run")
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
        var (host, played) = AutoplayTests.StartAutoplay("merge", seed, firstRun: true, store: store);
        host.RunUntil(() => host.Engine.CurrentScene?.BuildIndex == 1, 5);
        host.RunFrames(2);
        int bombs = Settings.BoombBoosterCount, swaps = Settings.SwitchBoosterCount, bombed = 0, swapped = 0;
        // Read between frames, so it allocates nothing either.
        bool Covered()
        {
            if (Settings.BoombBoosterCount < bombs) bombed++;
            if (Settings.SwitchBoosterCount < swaps) swapped++;
            bombs = Settings.BoombBoosterCount;
            swaps = Settings.SwitchBoosterCount;
            return played.Games >= 3 && bombed > 0 && swapped > 0 && played.Failure is null;
        }

        using var frames = new FrameBytes(host, store, capacity: 60 * 900);
        host.RunUntil(Covered, 900);
        frames.Dispose();

        Assert.Null(played.Failure);
        Assert.True(Settings.TutorialCompleted);
        if (run != "first run") Assert.True(Settings.BestScore > 1000, $"best {Settings.BestScore}");
        Assert.True(frames.Count < frames.Capacity, "every frame counted");
        var worst = Enumerable.Range(0, frames.Count).Max(i => frames[i]);
        Assert.True(worst <= FrameBound, $"{run}: a frame allocated {worst} B; frames that allocated: {frames.Allocating()}");
    }
}
