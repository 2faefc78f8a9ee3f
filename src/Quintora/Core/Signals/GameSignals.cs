using System.Numerics;

namespace Quintora.Core.Signals;

// The game's signals: small immutable messages fired on the signal bus, structs so firing one allocates nothing.

public readonly struct StartGame(bool withAnimation)
{
    public bool WithAnimation { get; } = withAnimation;
}

public readonly struct EndGame;

public readonly struct EndTurnSignal;

public readonly struct GameOverSignal;

public readonly struct BackToMainMenu;

public readonly struct TutorialClosed;

public readonly struct RestartGame;

public readonly struct StartDestroyGridItem;

public readonly struct FinishDestroyGridItem;

public readonly struct PlaceFigureToGrid(Quintora.Block.FigureScript figure)
{
    /// <summary>The tray figure that went down on the block board.</summary>
    public Quintora.Block.FigureScript Figure { get; } = figure;
}

public readonly struct UpdateScoreSignal(int score)
{
    /// <summary>An amount to add to the running score.</summary>
    public int Score { get; } = score;
}

public readonly struct UpdateBestScoreSignal(int bestScore)
{
    public int BestScore { get; } = bestScore;
}

public readonly struct ShowComboSignal(int score, int combo, Vector2 center)
{
    public int Score { get; } = score;
    public int Combo { get; } = combo;
    /// <summary>Where to show it, in screen space.</summary>
    public Vector2 Center { get; } = center;
}

public readonly struct OnInternetConnectedSignal;

public readonly struct OnLoadedRewardSignal;

public readonly struct OnLoadedAnalyticsService;

public readonly struct ChangeThemeSignal(Quintora.Screens.Theme theme)
{
    public Quintora.Screens.Theme theme { get; } = theme;
}
