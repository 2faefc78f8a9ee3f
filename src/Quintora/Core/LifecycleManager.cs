using Quintora.Engine.Scene;

namespace Quintora.Core;

/// <summary>
/// The lifecycle hub: relays the application's pause, focus and quit notifications to any number of
/// listeners, called in the order they were added.
/// </summary>
public sealed class LifecycleManager : Component, IApplicationEvents
{
    // Room for every screen's listeners, so a screen first woken in play (after the first run's tutorial) grows nothing.
    readonly List<Action<bool>> _pause = new(32);
    readonly List<Action<bool>> _focus = new(16);
    readonly List<Action> _quit = new(16);

    public void AddPauseListener(Action<bool> listener) => _pause.Add(listener);
    public void RemovePauseListener(Action<bool> listener) => _pause.Remove(listener);
    public void AddFocusListener(Action<bool> listener) => _focus.Add(listener);
    public void RemoveFocusListener(Action<bool> listener) => _focus.Remove(listener);
    public void AddQuitListener(Action listener) => _quit.Add(listener);
    public void RemoveQuitListener(Action listener) => _quit.Remove(listener);

    public void OnApplicationPause(bool paused) => Raise(_pause, paused);

    public void OnApplicationFocus(bool hasFocus) => Raise(_focus, hasFocus);

    public void OnApplicationQuit()
    {
        // Listeners may remove themselves while we call them.
        foreach (var l in _quit.ToArray()) l();
    }

    static void Raise(List<Action<bool>> listeners, bool value)
    {
        foreach (var l in listeners.ToArray()) l(value);
    }
}
