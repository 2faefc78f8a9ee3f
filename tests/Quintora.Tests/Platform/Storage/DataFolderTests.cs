/*
 * Checks where DataFolder puts each kind of file, which board names it accepts, and how
 * EnsureWritable and InstallationId deal with what they find on disk. DefaultRoot and For receive
 * the environment as a function, so the path tests set variables without touching those of the
 * process. A board has its own prefs.db in a folder named after it, while the shared files lie at
 * the root; that is why both boards on one root get the same installation id.
 */
namespace Quintora.Tests.Platform.Storage;

public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// XDG_DATA_HOME counts when it is an absolute path; unset, empty or relative, it gives way to
    /// .local/share under HOME. "quintora" is appended in both cases.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/quintora")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/quintora")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/quintora")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/quintora")]
    public void The_default_root_follows_xdg_then_home(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.DefaultRoot(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Without_xdg_or_home_the_error_asks_for_a_data_dir()
    {
        var error = Assert.Throws<DataFolderException>(() => DataFolder.DefaultRoot(_ => null));
        Assert.Contains("--data-dir", error.Message);
    }

    [Fact]
    public void A_given_data_dir_wins_each_board_gets_its_own_store_and_the_rest_lives_at_the_root()
    {
        Func<string, string?> env = name => name == "HOME" ? "/home/ann" : null;
        // A given folder is the root as it stands, with no "quintora" added. With null, as for
        // block, the root is worked out from the environment.
        var merge = DataFolder.For("merge", _temp.Path, env);
        var block = DataFolder.For("block", null, env);

        Assert.Equal(_temp["merge/prefs.db"], merge.StorePath);
        // ForBoard keeps the root and changes the board, so the block store lies beside the merge
        // store.
        Assert.Equal(_temp["block/prefs.db"], merge.ForBoard("block").StorePath);
        Assert.Equal(_temp["prefs.db"], merge.SharedStorePath);
        Assert.Equal(_temp["game.lock"], merge.LockPath);
        Assert.Equal(_temp["game.log"], merge.LogPath);
        Assert.Equal(_temp["analytics"], merge.AnalyticsDirectory);
        Assert.Equal(_temp["reminders.json"], merge.RemindersPath);
        Assert.Equal(_temp["remote-config.json"], merge.RemoteConfigPath);
        Assert.Equal(_temp["window.json"], merge.WindowStatePath);
        Assert.Equal(_temp["install-id"], merge.InstallIdPath);
        Assert.Equal("/home/ann/.local/share/quintora/block/prefs.db", block.StorePath);
    }

    [Theory]
    [InlineData("merge")]
    [InlineData("block")]
    public void Known_boards_are_accepted(string board) => Assert.Equal(board, new DataFolder(_temp.Path, board).Board);

    /// <summary>
    /// Names must match exactly, including case. The board becomes a folder name under the root, so
    /// a name such as "../merge" would otherwise lead outside it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Merge")]
    [InlineData("blocks")]
    [InlineData("../merge")]
    [InlineData("merge/../block")]
    [InlineData("/etc")]
    [InlineData(".")]
    [InlineData("..")]
    public void Other_board_names_are_refused(string board) =>
        Assert.Throws<ArgumentException>(() => new DataFolder(_temp.Path, board));

    [Fact]
    public void EnsureWritable_makes_the_folders_and_leaves_nothing_behind()
    {
        // The folder "root" does not exist yet; EnsureWritable has to create it together with the
        // analytics folder.
        var folder = new DataFolder(_temp["root"], "block");
        folder.EnsureWritable();

        Assert.True(Directory.Exists(folder.AnalyticsDirectory));
        // The search goes through all subfolders, so a file written to try out the folder has to
        // be gone again.
        Assert.Empty(Directory.GetFiles(folder.Root, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_unwritable_folder_is_one_clear_line_naming_it()
    {
        var root = UnwritableFolder();
        var error = Assert.Throws<DataFolderException>(() => new DataFolder(root, "merge").EnsureWritable());
        Assert.StartsWith($"The data folder {root} is not writable", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    /// <summary>
    /// null means no file, the texts in angle brackets put something other than a regular file at
    /// the path, and the rest are written as the file's contents. "0123456789abcdef" has the right
    /// letters but 16 of them, where an id has 32.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789abcdef")]
    [InlineData("<a folder>")]
    [InlineData("<a link to nothing>")]
    [InlineData("<a pipe>")]
    public void The_installation_id_is_made_once_and_replaced_with_a_warning_only_when_damaged(string? stored)
    {
        var folder = new DataFolder(_temp.Path, "merge");
        var warnings = new List<string>();
        switch (stored)
        {
            case null: break;
            case "<a folder>": Directory.CreateDirectory(folder.InstallIdPath); break;
            case "<a link to nothing>": File.CreateSymbolicLink(folder.InstallIdPath, _temp["nowhere/id"]); break;
            case "<a pipe>": LineFileTests.MakeFifo(folder.InstallIdPath); break;
            default: File.WriteAllText(folder.InstallIdPath, stored); break;
        }

        var id = InstallationId.LoadOrCreate(folder, warnings.Add);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // Getting the same id again shows that the first call saved its replacement. The other
        // board on this root shares it; another root gets its own.
        Assert.Equal(id, InstallationId.LoadOrCreate(folder, warnings.Add));
        Assert.Equal(id, InstallationId.LoadOrCreate(new DataFolder(_temp.Path, "block"), warnings.Add));
        Assert.NotEqual(id, InstallationId.LoadOrCreate(new DataFolder(_temp["elsewhere"], "merge"), warnings.Add));
        // All four calls above report into the same list, so a single warning means that the first
        // call repaired the file and the later ones found it sound.
        if (stored is null) Assert.Empty(warnings);
        else Assert.Contains("replaced it with a new one", Assert.Single(warnings));
        // A folder in the way is kept beside, not deleted.
        Assert.Equal(stored == "<a folder>" ? 1 : 0, Directory.GetDirectories(_temp.Path, "install-id.damaged-*").Length);
    }

    // A read-only folder, or where permissions do not bind (tests often run as root) a path under a
    // regular file, which no one can create.
    string UnwritableFolder()
    {
        var locked = _temp["locked"];
        Directory.CreateDirectory(locked);
        // Read and execute without write lets the folder be entered but nothing be created in it.
        // On Windows this is skipped, and the path under a file is used.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // A real write is the test of whether the permissions bind. If it succeeds, this
            // folder is given up for the path under a regular file.
            File.WriteAllText(Path.Combine(locked, "try"), "");
        }
        catch (UnauthorizedAccessException)
        {
            return locked;
        }
        File.WriteAllText(_temp["file"], "");
        return Path.Combine(_temp["file"], "quintora");
    }
}
