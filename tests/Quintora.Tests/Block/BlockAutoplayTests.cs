/*
 * Lets the autoplayer play the block board from fixed seeds and checks how its run goes: stopped
 * by a broken rule, carried through revives and advertising breaks, or led through the tutorial.
 * StartAutoplay of the merge tests supplies the headless host and the AutoplayRun, and RunUntil
 * steps frames until a condition on the run or Settings holds. Handlers on the scene's SignalBus
 * let a test interfere or count in the middle of a move.
 */
using Quintora.Block;

namespace Quintora.Tests.Block;

[Collection("Game")]
public sealed class BlockAutoplayTests
{
    [Fact]
    public void A_broken_rule_stops_the_run_naming_the_rule_the_seed_and_the_move()
    {
        var (host, run) = Quintora.Tests.Merge.AutoplayTests.StartAutoplay("block", 4);
        host.RunUntil(() => run.Turns == 2, 30);

        // Someone else writes the saved tray as the third move is saved: the store no longer holds the tray on the screen.
        var bus = (Quintora.Engine.Signals.SignalBus)host.Scene.Services!.GetService(typeof(Quintora.Engine.Signals.SignalBus))!;
        // Turns already reads 3 when the third move's signal arrives, so only that move is spoilt,
        // and the summary names move 3.
        bus.Subscribe<Quintora.Core.Signals.PlaceFigureToGrid>(_ =>
        {
            if (run.Turns == 3) Settings.SaveFigures = "[]";
        });
        host.RunUntil(() => host.HasQuit, 30);

        Assert.Equal(AutoplayRun.BrokenRuleExitCode, run.ExitCode);
        // The tray's size is left open as one digit; the 0 saved figures, the seed given at the
        // start and the move are fixed.
        Assert.Matches(@"^autoplay: broken rule: the saved tray holds 0 figures, the tray \d \(seed 4, move 3\)$", run.Summary);
    }

    [Fact]
    public void Autoplay_takes_a_revive_now_and_then_and_goes_through_advertising_breaks()
    {
        var (host, run) = Quintora.Tests.Merge.AutoplayTests.StartAutoplay("block", 6, remote:
        [
            (GameConfig.ADVERTISING_BREAK, "5"),
            (GameConfig.ADVERTISING_BREAK_DELAY, "5"),
            (GameConfig.ADVERTISING_BREAK_ACCEPT, "1"),
            (GameConfig.INTER_TIME_DELAY, "0"),
        ]);
        var revives = 0;
        host.RunUntil(() => host.Scene?.FindComponent<Quintora.Screens.EndTurn.EndTurnScript>() is not null, 5);
        var bus = (Quintora.Engine.Signals.SignalBus)host.Scene.Services!.GetService(typeof(Quintora.Engine.Signals.SignalBus))!;
        // A revive is a start that is no restart: the same game goes on.
        var restarting = false;
        bus.Subscribe<Quintora.Core.Signals.RestartGame>(() => restarting = true);
        // RestartGame raises the flag and the StartGame after it lowers it uncounted. The check on
        // Turns keeps the run's very first start from passing as a revive.
        bus.Subscribe<Quintora.Core.Signals.StartGame>(() =>
        {
            if (!restarting && run.Turns > 0 && Settings.Score > 0) revives++;
            restarting = false;
        });

        host.RunUntil(() => revives >= 1 && Settings.InterBreakPopupCount >= 2 && run.Games >= 2, 600);

        Assert.Null(run.Failure);
    }

    [Fact]
    public void A_first_run_is_played_through_the_tutorial_by_the_pointer_to_its_final_page_and_into_the_first_game()
    {
        var (host, run) = Quintora.Tests.Merge.AutoplayTests.StartAutoplay("block", 5, firstRun: true);
        host.RunUntil(() => host.Scene?.FindComponent<TutorialController>() is { IsActive: true }, 5);
        var tutorial = host.Scene.FindComponent<TutorialController>()!;
        host.RunUntil(() => tutorial.IsFinalPage, 30);
        Assert.Equal(3, tutorial.Grid!._currentLevel);
        host.RunUntil(() => run.Turns >= 3, 30);
        Assert.True(Settings.TutorialCompleted);
        Assert.False(tutorial.IsActive);
        Assert.Null(run.Failure);
    }
}
