/*
 * Runs the game with its automatic player, once through the real command line and launcher and
 * once in a hosted game that the test can disturb. The first checks the exit code and the single
 * summary line, the second that a broken rule ends the run with its own exit code. StartAutoplay
 * builds the hosted game; it resets process-wide state, which is why these tests belong to the
 * collection that runs one at a time.
 */
using Quintora.Desktop.Startup;

namespace Quintora.Tests.Merge;

[Collection("Game")]
public sealed class AutoplayTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The second value is the word the summary line uses for a turn on that board, and goes into
    /// the pattern below.
    /// </summary>
    [Theory]
    [InlineData("merge", "turns", 100, 5)]
    [InlineData("block", "moves", 200, 50)]
    public void Ten_minutes_of_headless_autoplay_keep_every_rule_and_end_with_one_line(string board, string turns, int minTurns, int minBest)
    {
        var commandLine = new DesktopCommandLine();
        var parsed = commandLine.Root.Parse(["--board", board, "--headless", "--autoplay", "--exit-after", "600", "--seed", "11", "--data-dir", _temp["data"]]);
        var options = commandLine.Bind(parsed, out var error)!;
        Assert.Null(error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = GameLauncher.Run(options, stdout, stderr, _ => null);

        // The captured output serves as the failure message, since the exit code alone would not
        // say what went wrong.
        Assert.True(code == 0, stdout + "\n" + stderr);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var match = System.Text.RegularExpressions.Regex.Match(line, $@"^autoplay: (\d+) games, (\d+) {turns}, best score (\d+)$");
        Assert.True(match.Success, line);
        // Several games, each ended and restarted through the restart control and its ad.
        Assert.InRange(int.Parse(match.Groups[1].Value), 3, 1000);
        Assert.InRange(int.Parse(match.Groups[2].Value), minTurns, 100000);
        Assert.InRange(int.Parse(match.Groups[3].Value), minBest, 100000);
    }

    [Fact]
    public void A_broken_rule_stops_the_run_naming_the_rule_the_seed_and_the_turn()
    {
        var (host, run) = StartAutoplay("merge", 4);
        // Waits for two finished turns, so that the damage is found in turn 3, as the expected
        // summary says.
        host.RunUntil(() => run.Turns == 2, 30);

        // Someone else writes the score: the next merging turn no longer ends on the highest number.
        Settings.Score = 999;
        host.RunUntil(() => host.HasQuit, 30);

        Assert.Equal(AutoplayRun.BrokenRuleExitCode, run.ExitCode);
        Assert.Matches(@"^autoplay: broken rule: the score -?\d+ is not the highest number \d+ \(seed 4, turn 3\)$", run.Summary);
    }

    /// <summary>A headless game on <paramref name="board"/> with the autoplayer, booted and running (past the tutorial unless a first run).</summary>
    internal static (HeadlessHost Host, AutoplayRun Run) StartAutoplay(string board, int seed, bool firstRun = false,
        (string Key, string Value)[]? remote = null, IPreferenceStore? store = null)
    {
        // Comes first, so that statics left by an earlier game cannot reach this one.
        ProcessState.Reset();
        var run = new AutoplayRun(seed);
        var host = new HeadlessHost(seed: seed);
        store ??= new InMemoryPreferenceStore();
        if (!firstRun) store.SetString("TutorialCompleted", "1");
        if (remote is not null)
        {
            // As a run that fetched them before would have kept them.
            foreach (var (key, value) in new GameConfig().@params) store.SetString(key, value);
            foreach (var (key, value) in remote) store.SetString(key, value);
            store.SetString("RemoteConfig", "1");
        }
        QuintoraApp.Install(host, new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = store,
            Board = board,
            Autoplay = run,
        });
        // The store must be filled before this, because the game reads it as it starts.
        host.Boot(0);
        return (host, run);
    }
}
