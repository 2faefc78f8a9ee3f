using System.Globalization;

namespace Quintora.Merge;

/// <summary>
/// The ladder of number goals that the highest number climbs, which sets the number new tiles carry
/// (the index of the goal being chased, plus one), and the thresholds reported once per game.
/// </summary>
public sealed class GoalLadder
{
    public static readonly IReadOnlyList<int> DefaultGameGoals = [20, 50, 100, 200, 500, 1000, 2000, 5000, 20000];
    public static readonly IReadOnlyList<int> DefaultAfterTutorialGoals = [5, 20, 50, 100, 200, 500, 1000, 2000, 5000, 20000];
    public static readonly IReadOnlyList<int> DefaultLogGoals = [10, 20, 30, 40, 50, 100, 200];

    /// <summary>The ladder of a normal game.</summary>
    public int[] GameGoals { get; private set; } = [.. DefaultGameGoals];

    /// <summary>The ladder of the first-run game: a first goal of 5, then the normal ladder.</summary>
    public int[] AfterTutorialGoals { get; private set; } = [.. DefaultAfterTutorialGoals];

    /// <summary>The ladder in force.</summary>
    public int[] Goals { get; set; } = [.. DefaultGameGoals];

    public int[] logGoals { get; } = [.. DefaultLogGoals];

    /// <summary>Index in <see cref="Goals"/> of the goal being chased.</summary>
    public int currentGoal { get; set; }

    /// <summary>Index in <see cref="logGoals"/> of the next threshold to report.</summary>
    public int curLogGoal { get; set; }

    /// <summary>The number new tiles carry.</summary>
    public int GetGoalsInitNumber() => currentGoal + 1;

    /// <summary>The goal being chased, or null when the ladder is empty.</summary>
    public int? CurrentGoalValue => currentGoal >= 0 && currentGoal < Goals.Length ? Goals[currentGoal] : null;

    /// <summary>A new game on <paramref name="goals"/>.</summary>
    public void Reset(int[] goals)
    {
        Goals = goals;
        currentGoal = 0;
        curLogGoal = 0;
    }

    /// <summary>The index of the first goal strictly above <paramref name="number"/>; -1 once the last goal is reached.</summary>
    public int FindGoal(int number)
    {
        for (var i = 0; i < Goals.Length; i++)
            if (Goals[i] > number) return i;
        return -1;
    }

    /// <summary>
    /// The next threshold at or below <paramref name="number"/> still to report, marked reported; null when
    /// there is none. One per call, so a jump over several reports them on later calls.
    /// </summary>
    public int? TakeReport(int number)
    {
        for (var k = Math.Max(0, curLogGoal); k < logGoals.Length; k++)
        {
            if (logGoals[k] > number) continue;
            curLogGoal += 1;
            return logGoals[k];
        }
        return null;
    }

    /// <summary>
    /// Takes the remote "goals_row" (comma-separated integers) for the ladders of the next new games. An
    /// empty text keeps the code ladders; so does a text with a piece that is not an integer, with
    /// <paramref name="warn"/> told why.
    /// </summary>
    public void ApplyRemoteRow(string? text, bool tutorialCompleted, Action<string> warn)
    {
        if (string.IsNullOrEmpty(text)) return;
        var pieces = text.Split(',');
        var goals = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out goals[i]))
            {
                warn($"The remote goals_row \"{text}\" holds \"{pieces[i]}\", which is not a whole number; the goal ladder stays as it is.");
                return;
            }
        }
        if (!tutorialCompleted) AfterTutorialGoals = [5, .. goals];
        GameGoals = goals;
    }
}
