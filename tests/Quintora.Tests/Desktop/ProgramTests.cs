/*
 * Runs the desktop program inside the test process through Program.Run and checks its exit code,
 * its stderr lines and the files it leaves. Code 0 is a run that ended well, 2 is input or a
 * folder it cannot use, and 3 is a board folder another game holds. Most tests go through Run,
 * which fills in the temporary folder and splits the command line. The "Game" collection keeps
 * these tests from running at the same time as the others in it.
 */
using Quintora.Desktop;

namespace Quintora.Tests.Desktop;

[Collection("Game")]
public sealed class ProgramTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    (int Code, string Out, string[] Err) Run(string commandLine)
    {
        // Splits on spaces with no quoting, so no argument can hold a space.
        var args = commandLine.Replace("{tmp}", _temp.Path).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // No environment: a test that forgot --data-dir must fail instead of finding the user's folder.
        var code = Program.Run(args, stdout, stderr, _ => null);
        // Empty lines are dropped, so a test can ask for a single line and mean one message.
        return (code, stdout.ToString(), stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'")]
    [InlineData("--exit-after -1", "--exit-after cannot be negative")]
    [InlineData("--exit-after soon", "--exit-after needs a number of seconds")]
    [InlineData("stray", "Unexpected argument 'stray'")]
    [InlineData("--script {tmp}/missing.script", "missing.script")]
    [InlineData("--script {tmp}/bad.script", "bad.script:3: expected 'tap X Y'")]
    [InlineData("--script {tmp}/shot.script", "shot.script:2: 'screenshot' needs a window")]
    [InlineData("--script /dev/zero", "larger than 4 MB")]
    [InlineData("--script {tmp}/fifo", "fifo' is a pipe or socket, not a regular file")]
    [InlineData("--seed abc", "--seed needs a whole number, not 'abc'")]
    [InlineData("--seed 1.5", "--seed needs a whole number")]
    [InlineData("--seed", "--seed")]
    [InlineData("--data-dir {tmp}/a-file/data", "not writable")]
    [InlineData("--remote-config {tmp}/nowhere.json", "Remote configuration file not found: '")]
    [InlineData("--analytics-check maybe", "--analytics-check takes ok or fail, not 'maybe'")]
    [InlineData("--ads sometimes", "--ads takes fill, nofill or offline, not 'sometimes'")]
    [InlineData("--board chess", "--board takes merge or block, not 'chess'")]
    [InlineData("--board Merge", "--board takes merge or block, not 'Merge'")]
    public void Bad_input_prints_one_line_exits_2_and_writes_no_store(string commandLine, string expected)
    {
        File.WriteAllText(_temp["bad.script"], "wait 1\n# a comment\ntap 10\nquit\n");
        // A plain file used as a parent folder, so the data folder below it cannot be made.
        File.WriteAllText(_temp["a-file"], "");
        // Only the command line has {tmp} replaced. Here it stays as written, and the run is
        // refused before the path matters.
        File.WriteAllText(_temp["shot.script"], "wait 1\nscreenshot {tmp}/x.png\nquit\n");
        // Opening a pipe that has no writer can wait without end, so the program has to refuse it
        // by its kind.
        Quintora.Tests.Platform.Storage.LineFileTests.MakeFifo(_temp["fifo"]);

        // Every case would otherwise be a valid headless run that ends by itself.
        if (!commandLine.Contains("--data-dir")) commandLine = "--data-dir {tmp}/data " + commandLine;
        // The defaults go in front, so the case's own text stays last. The bare --seed case
        // becomes "--headless --exit-after 1 --data-dir {tmp}/data --seed", where --seed ends the
        // line and has no value to take.
        if (!commandLine.Contains("--exit-after")) commandLine = "--exit-after 1 " + commandLine;
        var (code, _, err) = Run($"--headless {commandLine}");

        Assert.Equal(2, code);
        var line = Assert.Single(err);
        Assert.Contains(expected, line);
        // The pattern also catches the side files SQLite puts next to a store, such as
        // prefs.db-wal.
        Assert.Empty(Directory.GetFiles(_temp.Path, "prefs.db*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_window_without_a_display_is_refused_with_one_line_before_anything_is_written()
    {
        var stderr = new StringWriter();
        // Without --headless the program wants a window, and a lookup that returns null for every
        // variable hides a display the machine may have.
        var code = Program.Run(["--data-dir", _temp["data"], "--exit-after", "1"], new StringWriter(), stderr, _ => null);

        Assert.Equal(2, code);
        Assert.Equal(Program.NoDisplay, stderr.ToString().TrimEnd());
        // Even the data folder is missing, so the refusal comes before the folder is prepared.
        Assert.False(Directory.Exists(_temp["data"]));
    }

    [Fact]
    public void Version_prints_the_version_and_help_lists_every_public_option()
    {
        var (code, version, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^\d+\.\d+\.\d+\s*$", version);

        var (helpCode, help, _) = Run("--help");
        Assert.Equal(0, helpCode);
        foreach (var option in new[] { "--data-dir", "--seed", "--debug", "--headless", "--script", "--screenshot", "--exit-after", "--remote-config", "--analytics-check", "--ads", "--board", "--version", "--help" })
            Assert.Contains(option, help);
        Assert.DoesNotContain("--bench", help);
    }

    [Theory]
    [InlineData("--exit-after 2", null)]
    [InlineData("--script {tmp}/play.script", "wait 0.5\ntap 540 960\nkey esc\nwait 0.5\nquit\n")]
    public void A_headless_run_quits_cleanly_and_leaves_a_store(string ending, string? script)
    {
        if (script is not null) File.WriteAllText(_temp["play.script"], script);

        // The doubled braces come out of the interpolated string as {tmp}, which Run then
        // replaces.
        var (code, _, err) = Run($"--headless --seed 7 --data-dir {{tmp}}/data {ending}");

        Assert.True(code == 0, string.Join('\n', err));
        // With no --board given, the run plays merge, so its store and log are looked for there.
        var folder = new DataFolder(_temp["data"], "merge");
        Assert.True(new FileInfo(folder.StorePath).Length > 0);
        Assert.True(File.Exists(folder.LogPath));
        Assert.DoesNotContain(err, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_second_game_on_the_same_board_folder_is_refused_with_exit_3()
    {
        var folder = new DataFolder(_temp["data"], "merge");
        // Makes the folder first, since the lock file is created inside it.
        folder.EnsureWritable();
        // Held by this same process until the test ends, so the lock must also refuse a second
        // taker within one process.
        using var first = InstanceLock.Acquire(folder.LockPath);

        var (code, _, err) = Run("--headless --data-dir {tmp}/data --exit-after 1");

        Assert.Equal(3, code);
        Assert.Contains("already running", Assert.Single(err));
        // The lock is taken before the store is opened, so a refused game leaves no store.
        Assert.False(File.Exists(folder.StorePath));
    }

    [Theory]
    [InlineData("prefs.db", "The store {tmp}/data/prefs.db cannot be used: '{tmp}/data/prefs.db' is a folder, not a file")]
    [InlineData("merge/prefs.db", "The store {tmp}/data/merge/prefs.db cannot be used: '{tmp}/data/merge/prefs.db' is a folder, not a file")]
    [InlineData("game.lock", "The lock {tmp}/data/game.lock cannot be taken ('{tmp}/data/game.lock' is a folder, not a file)")]
    public void A_folder_where_a_store_or_the_lock_belongs_is_one_line_and_exit_2_and_stays(string entry, string expected)
    {
        // Creating a subfolder makes the entry itself a folder where a file belongs. It also gives
        // it content, which would be gone if the program cleared the path to make room.
        Directory.CreateDirectory(_temp[$"data/{entry}/kept"]);

        var (code, _, err) = Run("--headless --data-dir {tmp}/data --exit-after 1");

        Assert.Equal(2, code);
        // Only the start of the line is fixed, so a case may leave out what follows.
        Assert.StartsWith(expected.Replace("{tmp}", _temp.Path), Assert.Single(err));
        Assert.True(Directory.Exists(_temp[$"data/{entry}/kept"]));
    }

    [Fact]
    public void A_file_in_place_of_the_analytics_folder_is_a_warning_and_the_game_plays_on_without_touching_it()
    {
        Directory.CreateDirectory(_temp["data"]);
        File.WriteAllText(_temp["data/analytics"], "mine");

        var (code, _, err) = Run("--headless --seed 2 --autoplay --data-dir {tmp}/data --exit-after 30");

        Assert.True(code == 0, string.Join('\n', err));
        // One warning for the whole run, however many events 30 seconds of play try to record.
        Assert.Contains("cannot be used", Assert.Single(err, l => l.Contains("analytics")));
        Assert.Equal("mine", File.ReadAllText(_temp["data/analytics"]));
    }

    [Fact]
    public void Two_short_runs_on_one_folder_open_two_sessions_and_keep_the_remote_values()
    {
        var folder = new DataFolder(_temp["data"], "merge");
        Directory.CreateDirectory(folder.Root);
        File.WriteAllText(folder.RemoteConfigPath, """{"goals_row": "10,30"}""");

        // Both runs use the same folder, so the second continues the session count the first one
        // stored.
        for (var run = 0; run < 2; run++)
        {
            var (code, _, err) = Run("--headless --seed 3 --data-dir {tmp}/data --exit-after 5");
            Assert.True(code == 0, string.Join('\n', err));
        }

        var records = File.ReadLines(Path.Combine(folder.AnalyticsDirectory, "app-analytics.jsonl"))
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement).ToList();
        Assert.All(records, r => Assert.Equal("merge", r.GetProperty("board").GetString()));
        // Keeps the events with "session" in their name and adds the count to app_session alone,
        // which tells the two runs apart as "app_session 1" and "app_session 2".
        var sessions = records
            .Where(e => e.TryGetProperty("event", out var name) && name.GetString()!.Contains("session"))
            .Select(e => e.GetProperty("event").GetString() + (e.GetProperty("event").GetString() == "app_session"
                ? " " + e.GetProperty("parameters").GetProperty("count").GetString() : ""))
            .ToArray();
        // The ads session appears once: the second run, started right after the first, opens no
        // new one.
        Assert.Equal(["app_session 1", "ads_session_1", "app_session 2"], sessions);

        // The installation's values live in the root's store, not the board's.
        using var store = new SqlitePreferenceStore(folder.SharedStorePath, _ => { });
        using (var board = new SqlitePreferenceStore(folder.StorePath, _ => { })) Assert.False(board.HasKey("RemoteConfig"));
        Assert.True(store.HasKey("first_ads_session_time"));
        Assert.Equal("1", store.GetString("RemoteConfig"));
        Assert.Equal("10,30", store.GetString("goals_row"));
        // The file sets goals_row alone, so this value came from elsewhere and is stored beside
        // it.
        Assert.Equal("60", store.GetString("new_session"));
    }
}
