namespace Quintora.Engine.Widgets;

/// <summary>
/// The listeners of a widget's event (a button's click), called in the order they were added.
/// A listener that adds or removes listeners changes the next invocation, not the one running, and an
/// invocation allocates nothing. An exception thrown by a listener stops the invocation there.
/// </summary>
public sealed class UiEvent
{
    CopyOnWriteArray<Action> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the most recently added registration of <paramref name="listener"/>, as <c>-=</c> does.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var listeners = _listeners.Items;
        for (var i = 0; i < listeners.Length; i++) listeners[i]();
    }
}

/// <summary>The listeners of a widget's event that carries a value (a toggle's new state); see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    CopyOnWriteArray<Action<T>> _listeners;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the most recently added registration of <paramref name="listener"/>, as <c>-=</c> does.</summary>
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var listeners = _listeners.Items;
        for (var i = 0; i < listeners.Length; i++) listeners[i](value);
    }
}

/// <summary>
/// A list that is changed rarely and walked often, possibly while a walk is changing it: every change
/// makes a new array, so a walk keeps the array it started with and never allocates.
/// </summary>
internal struct CopyOnWriteArray<T> where T : class
{
    T[]? _items;

    public readonly T[] Items => _items ?? [];

    public readonly int Count => _items?.Length ?? 0;

    public void Add(T item)
    {
        var old = Items;
        var next = new T[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = item;
        _items = next;
    }

    public bool Remove(T item)
    {
        var old = Items;
        var at = Array.LastIndexOf(old, item);
        if (at < 0) return false;
        if (old.Length == 1)
        {
            _items = null;
            return true;
        }
        var next = new T[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _items = next;
        return true;
    }

    public readonly bool Contains(T item) => Array.IndexOf(Items, item) >= 0;

    public void Clear() => _items = null;
}
