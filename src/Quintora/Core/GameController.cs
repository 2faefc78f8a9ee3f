namespace Quintora.Core;

/// <summary>The bookkeeping of games and sessions that no screen owns.</summary>
public sealed partial class GameController
{
    /// <summary>The debug log's switch; false at start, never stored.</summary>
    public static bool IsDebugMode { get; set; }

    /// <summary>True when the application was opened from one of its reminders.</summary>
    public static bool StartByPush { get; set; }

    internal static void ResetStatics()
    {
        IsDebugMode = false;
        StartByPush = false;
    }
}
