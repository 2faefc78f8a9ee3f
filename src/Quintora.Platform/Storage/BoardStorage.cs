using Quintora.Engine.Timing;

namespace Quintora.Platform.Storage;

/// <summary>
/// A board's folder, lock and store, opened in the one safe order: the folder proven writable, then the
/// lock, then the store, so a second game is turned away before it reads a byte. Closed in reverse.
/// </summary>
public sealed class BoardStorage : IDisposable
{
    BoardStorage(DataFolder folder, InstanceLock instanceLock, SqlitePreferenceStore store)
    {
        Folder = folder;
        Lock = instanceLock;
        Store = store;
    }

    public DataFolder Folder { get; }
    public InstanceLock Lock { get; }
    public SqlitePreferenceStore Store { get; }

    /// <exception cref="DataFolderException">The folder cannot be written.</exception>
    /// <exception cref="InstanceLockedException">Another game runs on this board folder.</exception>
    /// <exception cref="PreferenceStoreException">The store is busy or cannot be opened.</exception>
    public static BoardStorage Open(DataFolder folder, Action<string> warn, IWallClock? clock = null)
    {
        folder.EnsureWritable();
        var instanceLock = InstanceLock.Acquire(folder.LockPath);
        try
        {
            return new BoardStorage(folder, instanceLock, new SqlitePreferenceStore(folder.StorePath, warn, clock));
        }
        catch
        {
            instanceLock.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Store.Dispose();
        Lock.Dispose();
    }
}
