namespace Quintora.Screens;

/// <summary>The game panel; for now only the flag the boosters set while their rewarded video plays.</summary>
public sealed partial class GamePanelScript
{
    /// <summary>True while a booster's rewarded video plays: coming back from it never counts as a long absence.</summary>
    public static bool IsRewarderExit { get; set; }

    internal static void ResetStatics() => IsRewarderExit = false;
}
