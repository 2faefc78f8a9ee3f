using Quintora.Analytics;
using Quintora.Device.Vibration;
using Quintora.Persistence;
using Quintora.Screens;

namespace Quintora.Core;

/// <summary>
/// The one reset point for process-wide state. Every static the game keeps is put back here, so a test
/// can start a fresh "process" in the same run. Add a line whenever a new static appears.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        Debugging.Reset();
        GameController.ResetStatics();
        AnalyticsManager.ResetStatics();
        Settings.ResetStatics();
        ThemesManager.ResetStatics();
        GlobalInstantiater.ResetStatics();
        Device.DeviceStatics.ResetStatics();
        VibrationManager.ResetStatics();
        Ads.MopubWrapper.ResetStatics();
        Merge.Board.ResetStatics();
        GameRuntime.Reset();
    }
}
