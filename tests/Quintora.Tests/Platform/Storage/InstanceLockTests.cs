/*
 * Checks InstanceLock, which lets one game at a time use a data folder, and InstallationStorage,
 * which takes that lock before it opens any store. A lock already held gives
 * InstanceLockedException, while a path that cannot be a lock gives InstanceLockUnusableException.
 * The lock is freed by Dispose or by the death of the process that holds it, for which StoreProbe
 * runs a second process. Several tests free a lock and take it again at once, so the class belongs
 * to the "Locks" collection, which does not run in parallel with other tests.
 */
namespace Quintora.Tests.Platform.Storage;

[Collection("Locks")]
public sealed class InstanceLockTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_second_lock_in_the_same_process_is_refused_until_the_first_is_released()
    {
        var path = _temp["game.lock"];
        var first = InstanceLock.Acquire(path);

        var refused = Assert.Throws<InstanceLockedException>(() => InstanceLock.Acquire(path));
        // The message names the data folder, not the lock file inside it.
        Assert.Equal($"Another Quintora is already running on the data folder {_temp.Path}.", refused.Message);

        first.Dispose();
        InstanceLock.Acquire(path).Dispose();
    }

    [Fact]
    public void A_second_game_is_refused_even_when_the_lock_file_was_deleted_under_the_first()
    {
        var path = _temp["game.lock"];
        using var first = InstanceLock.Acquire(path);
        // On Unix this removes the name while the first lock keeps its open file. A second call
        // could then create and lock a new file at the same path, so refusing it takes more than a
        // lock on whatever file is there now.
        File.Delete(path);

        Assert.Throws<InstanceLockedException>(() => InstanceLock.Acquire(path));
    }

    [Theory]
    [InlineData("a folder", "is a folder")]
    [InlineData("a pipe", "pipe or socket")]
    [InlineData("a link to nothing", "link to nothing")]
    public void A_lock_path_that_cannot_be_a_lock_is_one_clear_line(string what, string reason)
    {
        var path = _temp["game.lock"];
        switch (what)
        {
            case "a folder": Directory.CreateDirectory(path); break;
            case "a pipe": LineFileTests.MakeFifo(path); break;
            default: File.CreateSymbolicLink(path, _temp["nowhere/game.lock"]); break;
        }

        var e = Assert.Throws<InstanceLockUnusableException>(() => InstanceLock.Acquire(path));
        Assert.StartsWith($"The lock {path} cannot be taken (", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Nothing of the refused start is held: a usable lock is taken at once.
        if (what == "a folder") Directory.Delete(path);
        else File.Delete(path);
        InstanceLock.Acquire(path).Dispose();
    }

    [Fact]
    public void A_lock_held_by_another_process_is_refused_and_freed_when_that_process_dies()
    {
        var path = _temp["game.lock"];
        using (var probe = StoreProbe.Start("lock", path))
        {
            // Without this wait the test could reach Acquire before the probe does and take the
            // lock itself.
            probe.WaitFor("locked");
            Assert.Throws<InstanceLockedException>(() => InstanceLock.Acquire(path));
            // A killed process runs no cleanup of its own, so the lock has to be one that the
            // system frees.
            probe.Kill();
        }
        InstanceLock.Acquire(path).Dispose();
    }

    [Fact]
    public void A_second_game_on_the_data_root_is_turned_away_whichever_board_before_its_stores_open()
    {
        var warnings = new List<string>();
        var folder = new DataFolder(_temp.Path, "merge");
        using var first = InstallationStorage.Open(folder, warnings.Add);
        first.Store.SetInt("level", 3);
        first.Shared.SetInt("shared", 5);

        Assert.Throws<InstanceLockedException>(() => InstallationStorage.Open(folder, warnings.Add));
        // One installation, one game: the other board is refused too, and the first keeps working.
        Assert.Throws<InstanceLockedException>(() => InstallationStorage.Open(folder.ForBoard("block"), warnings.Add));
        // The refused open must not leave a store file for the other board, which shows that the
        // lock is taken before any store is created.
        Assert.False(File.Exists(folder.ForBoard("block").StorePath));

        first.Store.SetInt("level", 4);
        // The other board is reached through the installation that already holds the lock. Its
        // "level" is separate from merge's: 9 here and 4 there, as read back below.
        first.Board("block").SetInt("level", 9);
        // Closes early so that the same folder can be opened again in this method. The using
        // statement disposes first once more at the end, so a second Dispose has to be harmless.
        first.Dispose();
        using var again = InstallationStorage.Open(folder, warnings.Add);
        Assert.Equal(4, again.Store.GetInt("level"));
        Assert.Equal(9, again.Board("block").GetInt("level"));
        Assert.Equal(5, again.Shared.GetInt("shared"));
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_older_layout_s_records_and_reminders_move_up_to_the_root_unless_it_has_its_own()
    {
        var folder = new DataFolder(_temp.Path, "merge");
        Directory.CreateDirectory(Path.Combine(folder.BoardDirectory, "analytics"));
        Directory.CreateDirectory(folder.AnalyticsDirectory);
        File.WriteAllText(Path.Combine(folder.BoardDirectory, "analytics", "app-events.jsonl"), "old events\n");
        File.WriteAllText(Path.Combine(folder.BoardDirectory, "analytics", "attribution.jsonl"), "old attribution\n");
        // attribution.jsonl now exists in both places, app-events.jsonl and reminders.json in the
        // board folder alone, which gives one conflict and two plain moves.
        File.WriteAllText(Path.Combine(folder.AnalyticsDirectory, "attribution.jsonl"), "new attribution\n");
        File.WriteAllText(Path.Combine(folder.BoardDirectory, "reminders.json"), "[]");

        // Opening does the move by itself; the storage is closed at once so that the files can be
        // inspected.
        using (InstallationStorage.Open(folder, _ => { })) { }

        Assert.Equal("old events\n", File.ReadAllText(Path.Combine(folder.AnalyticsDirectory, "app-events.jsonl")));
        Assert.Equal("new attribution\n", File.ReadAllText(Path.Combine(folder.AnalyticsDirectory, "attribution.jsonl")));
        // Where the root has its own file, the older one stays where it was and is neither merged
        // nor deleted.
        Assert.Equal("old attribution\n", File.ReadAllText(Path.Combine(folder.BoardDirectory, "analytics", "attribution.jsonl")));
        Assert.Equal("[]", File.ReadAllText(folder.RemindersPath));
        Assert.False(File.Exists(Path.Combine(folder.BoardDirectory, "reminders.json")));
    }
}
