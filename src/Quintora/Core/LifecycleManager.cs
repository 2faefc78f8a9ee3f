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

    public void AddPauseListener(Action<bool> listener) => Add(_pause, listener);
    public void RemovePauseListener(Action<bool> listener) => Remove(_pause, listener);
    public void AddFocusListener(Action<bool> listener) => Add(_focus, listener);
    public void RemoveFocusListener(Action<bool> listener) => Remove(_focus, listener);
    public void AddQuitListener(Action listener) => Add(_quit, listener);
    public void RemoveQuitListener(Action listener) => Remove(_quit, listener);

    public void OnApplicationPause(bool paused) => Raise(_pause, paused);

    public void OnApplicationFocus(bool hasFocus) => Raise(_focus, hasFocus);

    public void OnApplicationQuit()
    {
        // Listeners may remove themselves while we call them, so the walk goes over a copy.
        using var listeners = new Snapshot<Action>(_quit);
        for (var i = 0; i < listeners.Count; i++) listeners[i]();
    }

    // The first registration equal to the listener, as List.Remove takes; compared without the runtime's equality
    // comparer, which would be made on a page's first teardown in play.
    static void Remove<T>(List<T> listeners, T listener) where T : Delegate
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            if (listeners[i] != listener) continue;
            listeners.RemoveAt(i);
            return;
        }
    }

    static void Raise(List<Action<bool>> listeners, bool value)
    {
        using var walk = new Snapshot<Action<bool>>(listeners);
        for (var i = 0; i < walk.Count; i++) walk[i](value);
    }

    // The copies' room is made as listeners come (at start), so going to the background and back makes none.
    static void Add<T>(List<T> listeners, T listener)
    {
        listeners.Add(listener);
        Snapshot<T>.Reserve(2 * listeners.Count);
    }
}
