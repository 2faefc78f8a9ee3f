/*
 * Checks which store a preference key lives in: one shared by the whole installation, or one that
 * belongs to a board. SettingsRun sets up GameRuntime.Store over a shared store, the store of the
 * board started on and a lookup for the boards, and the routed store then picks the target by key.
 * The later tests start from a merge store that still holds shared keys, the older layout, and
 * follow those values into the shared store when a run starts.
 */
namespace Quintora.Tests.Persistence;

[Collection("Game")]
public sealed class StoreRoutingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder of its own
    /// and Dispose removes it afterwards.
    /// </summary>
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Routing looks at the key alone. That is why the test can write the integer 7 even under keys
    /// that Settings keeps as text, such as Vibration or SaveGrid.
    /// </summary>
    public static TheoryData<string, bool> Values => new()
    {
        // key, shared
        { "Vibration", true }, { "CurrentThemeId", true }, { "SessionCount", true }, { "IsRated", true },
        { "TotalEndedGames", true }, { "ImpressionRevenue", true }, { "first_ads_session_time", true },
        { "FirstStartInter", true }, { "GDPR", true }, { "new_session", true }, { "LastBoard", true },
        { "Score", false }, { "BestScore", false }, { "SaveGrid", false }, { "SaveFigures", false },
        { "TutorialCompleted", false }, { "IsGameOver", false }, { "BoombBoosterCount", false }, { "GameTime", false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_shared_key_written_on_one_board_is_read_on_the_other_and_a_board_key_is_not(string key, bool shared)
    {
        var (sharedStore, merge, block) = (new InMemoryPreferenceStore(), new InMemoryPreferenceStore(), new InMemoryPreferenceStore());
        new SettingsRun(merge, shared: sharedStore, boards: b => b == "merge" ? merge : block);
        var store = GameRuntime.Store;

        store.SetInt(key, 7);
        // The raw stores are checked before the board changes, so a write to the wrong store, or
        // to both, is caught here and not hidden by the routed read.
        Assert.Equal(shared, sharedStore.HasKey(key));
        Assert.Equal(!shared, merge.HasKey(key));
        // Only the board's part is swapped. SessionCount still reads 7 afterwards from the shared
        // store, while Score, left behind in merge, reads 0 as an absent key does.
        store.UseBoard(block);

        Assert.Equal(shared ? 7 : 0, store.GetInt(key));
        Assert.False(block.HasKey(key));
    }

    [Fact]
    public void A_store_laid_out_as_before_loads_with_nothing_lost_and_is_copied_only_once()
    {
        var folder = new DataFolder(_temp.Path, "merge");
        Directory.CreateDirectory(folder.BoardDirectory);
        // The old values go straight into the merge board's database, with no shared store
        // involved. The block closes that database before InstallationStorage opens the same file.
        using (var old = new SqlitePreferenceStore(folder.StorePath, _ => { }))
        {
            old.SetString("Vibration", "1");
            old.SetInt("CurrentThemeId", 2);
            old.SetInt("SessionCount", 7);
            old.SetInt("IsRated", 1);
            old.SetString("ImpressionRevenue", "0.25");
            old.SetString("first_ads_session_time", "03/01/2021");
            old.SetString("RemoteConfig", "1");
            old.SetString("new_session", "45");
            old.SetInt("Score", 35);
            old.SetString("SaveGrid", "[[]]");
            old.SetString("TutorialCompleted", "1");
        }

        using (var storage = InstallationStorage.Open(folder, _ => { }))
        {
            var run = new SettingsRun(storage.Store, shared: storage.Shared, boards: storage.Board);

            Assert.True(Settings.Vibration);
            Assert.Equal(2, Settings.CurrentThemeId);
            Assert.Equal(7, Settings.SessionCount);
            Assert.True(Settings.IsRated);
            Assert.Equal(0.25, Settings.ImpressionRevenue);
            // This needs two keys to arrive: new_session itself and the mark "RemoteConfig".
            // Without the mark the default of 60 would be read.
            Assert.Equal("45", Settings.RemoteGameConfig["new_session"]);
            Assert.Equal(35, Settings.Score);
            Assert.Equal("[[]]", Settings.SaveGrid);
            Assert.True(Settings.TutorialCompleted);
            Assert.Equal("03/01/2021", storage.Shared.GetString("first_ads_session_time"));
            Assert.False(storage.Shared.HasKey("Score"));
            Assert.False(storage.Shared.HasKey("TutorialCompleted"));
            Assert.Empty(run.Warnings);
            // This changes the shared value only. The old "1" stays in the board's store, which
            // makes a second copy visible: it would turn the flag back to true.
            Settings.Vibration = false;
        }

        // The next start keeps the installation's newer value instead of copying the old one again.
        using (var storage = InstallationStorage.Open(folder, _ => { }))
        {
            new SettingsRun(storage.Store, shared: storage.Shared, boards: storage.Board);
            Assert.False(Settings.Vibration);
            Assert.Equal("1", storage.Store.GetString("Vibration"));
        }
    }

    [Fact]
    public void Starting_on_the_block_board_still_takes_the_values_of_an_older_merge_store()
    {
        var (sharedStore, merge, block) = (new InMemoryPreferenceStore(), new InMemoryPreferenceStore(), new InMemoryPreferenceStore());
        merge.SetString("Vibration", "1");
        merge.SetInt("BestScore", 500);

        // The run starts on block, yet the old values are in merge, so the copy must look there
        // whatever board is started on. BestScore belongs to a board, so its 500 stays in merge
        // and block reads 0.
        new SettingsRun(block, shared: sharedStore, boards: b => b == "merge" ? merge : block, board: "block");

        Assert.True(Settings.Vibration);
        Assert.Equal(0, Settings.BestScore);
        // The board started on is the one played last, however it was chosen.
        Assert.Equal("block", sharedStore.GetString("LastBoard"));
    }
}
