using Quintora.Platform.Storage;

namespace Quintora.Tests.Platform.Storage;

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
        Assert.Equal($"Another Quintora is already running on the board folder {_temp.Path}.", refused.Message);

        first.Dispose();
        InstanceLock.Acquire(path).Dispose();
    }

    [Fact]
    public void A_lock_held_by_another_process_is_refused_and_freed_when_that_process_dies()
    {
        var path = _temp["game.lock"];
        using (var probe = StoreProbe.Start("lock", path))
        {
            probe.WaitFor("locked");
            Assert.Throws<InstanceLockedException>(() => InstanceLock.Acquire(path));
            probe.Kill();
        }
        InstanceLock.Acquire(path).Dispose();
    }

    [Fact]
    public void A_second_game_on_a_board_folder_is_turned_away_before_its_store_opens()
    {
        var warnings = new List<string>();
        var folder = new DataFolder(_temp.Path, "merge");
        using var first = BoardStorage.Open(folder, warnings.Add);
        first.Store.SetInt("level", 3);

        Assert.Throws<InstanceLockedException>(() => BoardStorage.Open(folder, warnings.Add));
        // The other board has its own folder and lock.
        using (BoardStorage.Open(new DataFolder(_temp.Path, "block"), warnings.Add)) { }

        first.Store.SetInt("level", 4);
        first.Dispose();
        using var again = BoardStorage.Open(folder, warnings.Add);
        Assert.Equal(4, again.Store.GetInt("level"));
        Assert.Empty(warnings);
    }
}
