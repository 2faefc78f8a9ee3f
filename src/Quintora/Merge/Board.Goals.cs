using System.Globalization;
using System.Numerics;
using Quintora.Analytics;
using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Tweening;
using Quintora.Engine.Widgets;
using Quintora.Persistence;

namespace Quintora.Merge;

// The goal ladder: the goal on display, its punch and reward overlay, and the threshold reports.
public sealed partial class Board
{
    /// <summary>Shows the goal being chased.</summary>
    public Label? GoalState { get; set; }
    /// <summary>The goal display, punched when a new goal comes up.</summary>
    public SceneObject? GoalViewRoot { get; set; }
    /// <summary>The goal-reward overlay, shown for a moment when a new goal comes up.</summary>
    public FadeGroup? HandViews { get; set; }

    public int[] GameGoals => _ladder.GameGoals;
    public int[] AfterTutorialGoals => _ladder.AfterTutorialGoals;
    public int[] Goals => _ladder.Goals;
    public int currentGoal => _ladder.currentGoal;
    public int curLogGoal => _ladder.curLogGoal;

    /// <summary>Reads the remote goal ladder; it applies from the next new game. The thresholds' reports are made ready.</summary>
    public void InitializeGoals()
    {
        _ladder.ApplyRemoteRow(RemoteValues.GetText(GameConfig.GOALS_ROW), Settings.TutorialCompleted, Engine.Log.Warning);
        AnalyticsManager.PrepareGoals(_ladder.logGoals);
    }

    /// <summary>Moves the ladder for the game's highest <paramref name="number"/> and reports one threshold passed.</summary>
    public void SetGoals(int number)
    {
        var i = _ladder.FindGoal(number);
        if (i >= 0)
        {
            AnimateGoalReward(i);
            _ladder.currentGoal = i;
            GoalState?.SetNumber(_ladder.Goals[i]);
        }
        if (_ladder.TakeReport(number) is { } threshold) _analyticsManager.goals_achieve(threshold, stepCount);
    }

    /// <summary>The new-goal feedback, once the player has tapped: a punch, and the reward overlay after the first run.</summary>
    public void AnimateGoalReward(int i)
    {
        if (i == _ladder.currentGoal || !isGameActivate) return;
        Punch(GoalViewRoot);
        if (!Settings.TutorialCompleted || HandViews is not { } hand) return;
        Engine.Tweens.Kill(hand);
        hand.Owner.SetActive(true);
        hand.Alpha = 1;
        Engine.Tweens.Fade(hand, 0, 0.6f).SetDelay(2).OnComplete(_hideHand);
    }

    // Made with the board: a goal reached in play makes no closure.
    readonly Action _hideHand;

    void HideHandView() => HandViews?.Owner.SetActive(false);

    /// <summary>Back to the normal ladder (the tutorial, when skipped).</summary>
    public void RecanculateGoal()
    {
        _ladder.Goals = _ladder.GameGoals;
        SetGoals(MaxItem!.Number);
    }

    void HideHandViews()
    {
        if (HandViews is not { } hand) return;
        Engine.Tweens.Kill(hand);
        hand.Owner.SetActive(false);
    }
}
