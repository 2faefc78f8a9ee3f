using Quintora.Ads;
using Quintora.Analytics;
using Quintora.Core.Signals;
using Quintora.Engine.Scene;
using Quintora.Engine.Signals;
using Quintora.Persistence;

namespace Quintora.Block;

/// <summary>
/// The block board's own new-game control: an advertisement by "continue_ads", then a restart and a start,
/// which brings the empty board a new tray. Ignored while a figure is held or a clear runs.
/// </summary>
public sealed class BlockRestart(SignalBus signalBus, AdsManager adsManager, AnalyticsManager analyticsManager) : Component
{
    public FiguresControllerScript? Figures { get; set; }

    public void RestartGame()
    {
        if (Figures is { IsDragging: true } or { IsDestroing: true } || !Settings.IsCanPlay) return;
        analyticsManager.tap_restart_game();
        var mode = RemoteValues.GetInt(GameConfig.CONTINUE_ADS);
        if (mode == 0) adsManager.ShowInterstitial(FireRestart);
        else if (mode == 1 && adsManager.IsExistReward) adsManager.ShowVideoIfAvailable(FireRestart, null);
        else FireRestart();
    }

    void FireRestart()
    {
        if (IsDestroyed) return;
        signalBus.Fire(new RestartGame());
        signalBus.Fire(new StartGame(true));
        analyticsManager.app_game_started(AnalyticsManager.StartGamePlacement.game);
    }
}
