using Quintora.Engine.Scene;
using Quintora.Engine.Text;
using Quintora.Engine.Widgets;

namespace Quintora.Screens.EndTurn;

/// <summary>What the end-of-turn page's layout hands its script: the groups, panels, labels and buttons.</summary>
public sealed class EndTurnView
{
    /// <summary>The whole page: hidden during play, over the screen from the end of a turn.</summary>
    public required FadeGroup CanvasGroup { get; init; }
    /// <summary>The out-of-moves group, whose fade is the pause after the last move.</summary>
    public required FadeGroup CanvasGroupOutMoves { get; init; }
    /// <summary>The game-over panel: scores and buttons.</summary>
    public required FadeGroup CanvasGameOver { get; init; }
    /// <summary>Dims the screen behind the game-over panel.</summary>
    public required SceneObject Background { get; init; }
    public required Button SettingsButton { get; init; }
    public required SceneObject RegularScorePanel { get; init; }
    public required SceneObject BestScorePanel { get; init; }
    public required Label ScoreText { get; init; }
    public required Label RegularBestScoreText { get; init; }
    public required Label BestScoreText { get; init; }
    public required Label RestartButtonText { get; init; }
    public required Label ReviveButtonText { get; init; }
    public required BestScoreCelebration HandsAnimator { get; init; }
    /// <summary>The revive button; its parent holds it and is hidden on this board.</summary>
    public required Button ContinueButton { get; init; }
    public required Button RestartButton { get; init; }
    public required ConfirmDialog ConfirmDialog { get; init; }
}
