namespace Quintora.Persistence;

/// <summary>
/// The analytics reports that settings and remote configuration make, as hooks: persistence sits
/// below analytics, so the analytics facade connects these when it is created. Unconnected, a report
/// is dropped.
/// </summary>
public static class SettingsEvents
{
    /// <summary>A session opened: the start source ("push" or "launch") and the device's unique identifier.</summary>
    public static Action<string, string>? SessionOpened { get; set; }

    /// <summary>The first session of a week after a week with five or more days played.</summary>
    public static Action? WeekLogin { get; set; }

    /// <summary>The player's group in an experiment is new or changed: experiment name, group name.</summary>
    public static Action<string, string>? ABTestChanged { get; set; }

    internal static void Reset()
    {
        SessionOpened = null;
        WeekLogin = null;
        ABTestChanged = null;
    }
}
