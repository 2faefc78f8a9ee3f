namespace Quintora.Platform.Storage;

/// <summary>
/// The installation's data folder, seen from the board being played. The root holds what the
/// installation shares (its own store, the lock, the log, the analytics records, the reminders, the
/// remote configuration, the window state, the installation id); each board keeps the store of its
/// games in its own folder under it, so neither board's save can touch the other's.
/// </summary>
public sealed class DataFolder
{
    public static readonly IReadOnlyList<string> Boards = ["merge", "block"];

    public DataFolder(string root, string board)
    {
        // Only known names: the board becomes a path segment, so anything else could point elsewhere.
        if (!Boards.Contains(board, StringComparer.Ordinal))
            throw new ArgumentException($"Unknown board '{board}': expected {string.Join(" or ", Boards)}.", nameof(board));
        Root = Path.GetFullPath(root);
        Board = board;
        BoardDirectory = Path.Combine(Root, board);
    }

    /// <summary>The folder for <paramref name="board"/> under <c>--data-dir</c> when given, else the user's default.</summary>
    public static DataFolder For(string board, string? dataDir = null, Func<string, string?>? env = null) =>
        new(string.IsNullOrEmpty(dataDir) ? DefaultRoot(env ?? Environment.GetEnvironmentVariable) : dataDir, board);

    /// <summary><c>$XDG_DATA_HOME/quintora</c>, else <c>~/.local/share/quintora</c>.</summary>
    public static string DefaultRoot(Func<string, string?> env)
    {
        // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
        if (env("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "quintora");
        if (env("HOME") is { Length: > 0 } home)
            return Path.Combine(home, ".local", "share", "quintora");
        throw new DataFolderException("Cannot find a data folder: neither XDG_DATA_HOME nor HOME is set; pass --data-dir.");
    }

    public string Root { get; }
    public string Board { get; }
    public string BoardDirectory { get; }

    /// <summary>The same installation seen from another board.</summary>
    public DataFolder ForBoard(string board) => new(Root, board);

    /// <summary>The board's own store: its saved game, scores, counters and tutorial.</summary>
    public string StorePath => Path.Combine(BoardDirectory, "prefs.db");
    /// <summary>The installation's store: the player's choices, markers, sessions, revenue, remote values.</summary>
    public string SharedStorePath => Path.Combine(Root, "prefs.db");
    public string LockPath => Path.Combine(Root, "game.lock");
    public string LogPath => Path.Combine(Root, "game.log");
    public string AnalyticsDirectory => Path.Combine(Root, "analytics");
    public string RemindersPath => Path.Combine(Root, "reminders.json");

    public string RemoteConfigPath => Path.Combine(Root, "remote-config.json");
    public string WindowStatePath => Path.Combine(Root, "window.json");
    public string InstallIdPath => Path.Combine(Root, "install-id");

    /// <summary>
    /// Creates the folders and proves each can take a new file, so a read-only or misplaced data folder
    /// stops the game at start with one clear line instead of failing on the first save. The analytics
    /// folder is made too when it can be; its records can live in memory for a run, so it stops nothing.
    /// </summary>
    public void EnsureWritable()
    {
        foreach (var directory in new[] { Root, BoardDirectory })
            if (Prove(directory) is { } problem)
                throw new DataFolderException($"The data folder {directory} is not writable: {problem}");
        TryEnsureAnalytics(out _);
    }

    /// <summary>Makes the analytics folder and proves it writable; false with the reason when it cannot be.</summary>
    public bool TryEnsureAnalytics(out string? problem) => (problem = Prove(AnalyticsDirectory)) is null;

    static string? Prove(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            var probe = Path.Combine(directory, $".write-probe-{Environment.ProcessId}");
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write)) stream.WriteByte(0);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}

public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);
