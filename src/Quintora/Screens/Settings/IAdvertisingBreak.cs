namespace Quintora.Screens.Settings;

/// <summary>
/// The advertising break's countdown as the settings menu sees it: frozen while the menu is open during
/// play, running again once it has closed. The break's pop-up provides it.
/// </summary>
public interface IAdvertisingBreak
{
    void Pause();
    void Unpause();
}
