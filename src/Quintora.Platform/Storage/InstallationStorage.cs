using Quintora.Engine.Timing;

namespace Quintora.Platform.Storage;

/// <summary>
/// The installation's folder, lock and stores, opened in the one safe order: the folder proven
/// writable, then the lock at the root (one game per installation, whichever board), then the shared
/// store, so a second game is turned away before it reads a byte. Each board's store is opened when
/// first asked for and kept until the end. Closed in reverse.
/// </summary>
public sealed class InstallationStorage : IDisposable
{
    readonly Dictionary<string, SqlitePreferenceStore> _boards = new(StringComparer.Ordinal);
    readonly Action<string> _warn;
    readonly IWallClock? _clock;

    InstallationStorage(DataFolder folder, InstanceLock instanceLock, Action<string> warn, IWallClock? clock)
    {
        Folder = folder;
        Lock = instanceLock;
        _warn = warn;
        _clock = clock;
    }

    /// <summary>The folder as seen from the board the game starts on.</summary>
    public DataFolder Folder { get; private set; }
    public InstanceLock Lock { get; }
    public SqlitePreferenceStore Shared { get; private set; } = null!;
    /// <summary>The store of the board the game starts on.</summary>
    public SqlitePreferenceStore Store => Board(Folder.Board);

    /// <summary>The game starts on <paramref name="board"/>: its store is opened and <see cref="Folder"/> seen from it.</summary>
    public SqlitePreferenceStore StartOn(string board)
    {
        var store = Board(board);
        Folder = Folder.ForBoard(board);
        return store;
    }

    /// <exception cref="DataFolderException">The folder cannot be written.</exception>
    /// <exception cref="InstanceLockedException">Another game runs on this data root.</exception>
    /// <exception cref="InstanceLockUnusableException">The lock's path cannot be a lock.</exception>
    /// <exception cref="PreferenceStoreException">A store is busy or cannot be opened.</exception>
    public static InstallationStorage Open(DataFolder folder, Action<string> warn, IWallClock? clock = null)
    {
        folder.EnsureWritable();
        var storage = new InstallationStorage(folder, InstanceLock.Acquire(folder.LockPath), warn, clock);
        try
        {
            MoveOlderFiles(folder, warn);
            storage.Shared = OpenStore(folder.SharedStorePath, warn, clock);
            return storage;
        }
        catch
        {
            storage.Dispose();
            throw;
        }
    }

    /// <summary>The store of <paramref name="board"/>, opened (its folder made) on first use.</summary>
    /// <exception cref="DataFolderException">The board's folder cannot be written.</exception>
    /// <exception cref="PreferenceStoreException">Its store is busy or cannot be opened.</exception>
    public SqlitePreferenceStore Board(string board)
    {
        if (_boards.TryGetValue(board, out var open)) return open;
        var folder = Folder.ForBoard(board);
        folder.EnsureWritable();
        var store = OpenStore(folder.StorePath, _warn, _clock);
        _boards[board] = store;
        return store;
    }

    // SQLite would fail on a folder with a bare "unable to open" and could block on a pipe: both are
    // refused first, by name, and left where they are.
    static SqlitePreferenceStore OpenStore(string path, Action<string> warn, IWallClock? clock)
    {
        if ((Directory.Exists(path) || File.Exists(path)) && RegularFile.Problem(path) is { } problem)
            throw new DataFolderException($"The store {path} cannot be used: {problem.TrimEnd('.')}; move it out of the way and start again.");
        return new SqlitePreferenceStore(path, warn, clock);
    }

    /// <summary>True when <paramref name="board"/> has a store on disk (opened or not).</summary>
    public bool HasBoardStore(string board) => _boards.ContainsKey(board) || File.Exists(Folder.ForBoard(board).StorePath);

    /// <summary>
    /// An installation made when everything lived in the merge board's folder: its analytics records and
    /// planned reminders move up to the root, where they live now, unless the root already has its own.
    /// The old log and lock stay where they are. Runs under the lock, so no other game is moving them.
    /// </summary>
    static void MoveOlderFiles(DataFolder folder, Action<string> warn)
    {
        var old = folder.ForBoard("merge").BoardDirectory;
        var moves = new List<(string From, string To)> { (Path.Combine(old, "reminders.json"), folder.RemindersPath) };
        var oldAnalytics = Path.Combine(old, "analytics");
        if (Directory.Exists(oldAnalytics))
            foreach (var file in Directory.GetFiles(oldAnalytics, "*.jsonl"))
                moves.Add((file, Path.Combine(folder.AnalyticsDirectory, Path.GetFileName(file))));
        foreach (var (from, to) in moves)
        {
            if (!File.Exists(from) || File.Exists(to)) continue;
            try
            {
                File.Move(from, to);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                warn($"Could not move {from} to {to}: {e.Message}");
            }
        }
    }

    public void Flush()
    {
        Shared?.Flush();
        foreach (var store in _boards.Values) store.Flush();
    }

    public void Dispose()
    {
        foreach (var store in _boards.Values) store.Dispose();
        _boards.Clear();
        Shared?.Dispose();
        Lock.Dispose();
    }
}
