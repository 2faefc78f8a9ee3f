using Quintora.Desktop.Startup;

namespace Quintora.Tests.Merge;

[Collection("Game")]
public sealed class AutoplayTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Ten_minutes_of_headless_autoplay_keep_every_rule_and_end_with_one_line()
    {
        var commandLine = new DesktopCommandLine();
        var parsed = commandLine.Root.Parse(["--headless", "--autoplay", "--exit-after", "600", "--seed", "11", "--data-dir", _temp["data"]]);
        var options = commandLine.Bind(parsed, out var error)!;
        Assert.Null(error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = GameLauncher.Run(options, stdout, stderr, _ => null);

        Assert.True(code == 0, stdout + "\n" + stderr);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var match = System.Text.RegularExpressions.Regex.Match(line, @"^autoplay: (\d+) games, (\d+) turns, best score (\d+)$");
        Assert.True(match.Success, line);
        // Several games, each ended and restarted through the restart control and its ad.
        Assert.InRange(int.Parse(match.Groups[1].Value), 3, 1000);
        Assert.InRange(int.Parse(match.Groups[2].Value), 100, 100000);
        Assert.InRange(int.Parse(match.Groups[3].Value), 5, 100000);
    }

    [Fact]
    public void A_broken_rule_stops_the_run_naming_the_rule_the_seed_and_the_turn()
    {
        ProcessState.Reset();
        var run = new AutoplayRun(seed: 4);
        var host = new HeadlessHost(seed: 4);
        var store = new InMemoryPreferenceStore();
        store.SetString("TutorialCompleted", "1");
        QuintoraApp.Install(host, new AppEnvironment
        {
            AssetsDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            Store = store,
            Autoplay = run,
        });
        host.Boot(0);
        host.RunUntil(() => run.Turns == 2, 30);

        // Someone else writes the score: the next merging turn no longer ends on the highest number.
        Settings.Score = 999;
        host.RunUntil(() => host.HasQuit, 30);

        Assert.Equal(AutoplayRun.BrokenRuleExitCode, run.ExitCode);
        Assert.Matches(@"^autoplay: broken rule: the score -?\d+ is not the highest number \d+ \(seed 4, turn 3\)$", run.Summary);
    }
}
