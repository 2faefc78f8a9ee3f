using Quintora.Core;
using Quintora.Engine.Scene;
using Quintora.Platform.Analytics;

namespace Quintora.Analytics;

/// <summary>
/// Starts the attribution service once, before the first frame. It belongs to the process rather than
/// to a scene: a game scene built again never starts a second attribution session.
/// </summary>
public sealed class BranchManager(AnalyticsServices services) : Component
{
    static bool _started;

    readonly IAttributionService _attribution = services.Attribution;

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        if (_attribution.SimulateFreshInstalls) _attribution.SetDebug();
        _attribution.SetTrackingDisabled(false);
        _attribution.InitSession(OnSessionStarted);
    }

    void OnSessionStarted(string? linkObject, string? linkProperties, string? error)
    {
        if (error is not null)
        {
            Debugging.LogError("Branch Error: " + error);
            return;
        }
        Debugging.Log("Branch initialization completed (v." + _attribution.Version + "): ");
        Debugging.Log("Universal Object: " + linkObject);
        Debugging.Log("Link Properties: " + linkProperties);
    }

    internal static void ResetStatics() => _started = false;
}
