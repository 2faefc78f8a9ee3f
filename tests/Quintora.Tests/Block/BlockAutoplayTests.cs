using Quintora.Desktop.Startup;

namespace Quintora.Tests.Block;

[Collection("Game")]
public sealed class BlockAutoplayTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Ten_minutes_of_headless_block_autoplay_keep_every_rule_and_end_with_one_line()
    {
        var commandLine = new DesktopCommandLine();
        var parsed = commandLine.Root.Parse(["--board", "block", "--headless", "--autoplay", "--exit-after", "600", "--seed", "11", "--data-dir", _temp["data"]]);
        var options = commandLine.Bind(parsed, out var error)!;
        Assert.Null(error);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = GameLauncher.Run(options, stdout, stderr, _ => null);

        Assert.True(code == 0, stdout + "\n" + stderr);
        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var match = System.Text.RegularExpressions.Regex.Match(line, @"^autoplay: (\d+) games, (\d+) moves, best score (\d+)$");
        Assert.True(match.Success, line);
        // Several games, each through its game over and the restart.
        Assert.InRange(int.Parse(match.Groups[1].Value), 3, 1000);
        Assert.InRange(int.Parse(match.Groups[2].Value), 200, 100000);
        Assert.InRange(int.Parse(match.Groups[3].Value), 50, 100000);
    }

    [Fact]
    public void A_broken_rule_stops_the_run_naming_the_rule_the_seed_and_the_move()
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
            Board = "block",
            Autoplay = run,
        });
        host.Boot(0);
        host.RunUntil(() => run.Turns == 2, 30);

        // Someone else writes the saved tray as the third move is saved: the store no longer holds the tray on the screen.
        var bus = (Quintora.Engine.Signals.SignalBus)host.Scene.Services!.GetService(typeof(Quintora.Engine.Signals.SignalBus))!;
        bus.Subscribe<Quintora.Core.Signals.PlaceFigureToGrid>(_ =>
        {
            if (run.Turns == 3) Settings.SaveFigures = "[]";
        });
        host.RunUntil(() => host.HasQuit, 30);

        Assert.Equal(AutoplayRun.BrokenRuleExitCode, run.ExitCode);
        Assert.Matches(@"^autoplay: broken rule: the saved tray holds 0 figures, the tray \d \(seed 4, move 3\)$", run.Summary);
    }
}
