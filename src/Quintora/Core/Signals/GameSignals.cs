using System.Numerics;

namespace Quintora.Core.Signals;

// The game's signals: small immutable messages fired on the signal bus.

public sealed class StartGame(bool withAnimation)
{
    public bool WithAnimation { get; } = withAnimation;
}

public sealed class EndGame;

public sealed class EndTurnSignal;

public sealed class GameOverSignal;

public sealed class BackToMainMenu;

public sealed class TutorialClosed;

public sealed class RestartGame;

public sealed class StartDestroyGridItem;

public sealed class FinishDestroyGridItem;

public sealed class PlaceFigureToGrid(Quintora.Block.FigureScript figure)
{
    /// <summary>The tray figure that went down on the block board.</summary>
    public Quintora.Block.FigureScript Figure { get; } = figure;
}

public sealed class UpdateScoreSignal(int score)
{
    /// <summary>An amount to add to the running score.</summary>
    public int Score { get; } = score;
}

public sealed class UpdateBestScoreSignal(int bestScore)
{
    public int BestScore { get; } = bestScore;
}

public sealed class ShowComboSignal(int score, int combo, Vector2 center)
{
    public int Score { get; } = score;
    public int Combo { get; } = combo;
    /// <summary>Where to show it, in screen space.</summary>
    public Vector2 Center { get; } = center;
}

public sealed class OnInternetConnectedSignal;

public sealed class OnLoadedRewardSignal;

public sealed class OnLoadedAnalyticsService;

public sealed class ChangeThemeSignal(Quintora.Screens.Theme theme)
{
    public Quintora.Screens.Theme theme { get; } = theme;
}
