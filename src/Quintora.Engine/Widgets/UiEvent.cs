namespace Quintora.Engine.Widgets;

/// <summary>
/// The listeners of a widget's event (a button's click), called in the order they were added.
/// A listener that adds or removes listeners changes the next invocation, not the one running, and an
/// invocation allocates nothing. An exception thrown by a listener stops the invocation there.
/// </summary>
public sealed class UiEvent
{
    CopyOnWriteArray<Action> _listeners;

    // Room for the listeners is made with the widget, so a page first woken in play adds them without allocating.
    public UiEvent() => _listeners.Reserve();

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

    public UiEvent() => _listeners.Reserve();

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
/// A list that is changed rarely and walked often, possibly while a walk is changing it. A walk takes the
/// entries there when it began: an addition goes past them into room kept in the same array (a new, larger
/// one only when it is full), and a removal or a clearing makes a new array. So a walk never allocates and
/// neither do additions while there is room, as when a page first woken in play adds its buttons' listeners.
/// </summary>
internal struct CopyOnWriteArray<T> where T : class
{
    const int Reserved = 4;

    T[]? _items;
    int _count;

    /// <summary>The entries now; later changes do not reach a walk of this span.</summary>
    public readonly ReadOnlySpan<T> Items => _items.AsSpan(0, _count);

    public readonly int Count => _count;

    /// <summary>Makes the room for the first few entries now.</summary>
    public void Reserve() => _items ??= new T[Reserved];

    public void Add(T item)
    {
        if (_items is null || _count == _items.Length)
        {
            var next = new T[Math.Max(Reserved, 2 * _count)];
            Items.CopyTo(next);
            _items = next;
        }
        _items[_count++] = item;
    }

    public bool Remove(T item)
    {
        if (_items is null || _count == 0) return false;
        var at = Array.LastIndexOf(_items, item, _count - 1, _count);
        if (at < 0) return false;
        // Never in place: a walk under way still reads the entries it began with.
        var next = new T[Math.Max(Reserved, _items.Length)];
        Array.Copy(_items, 0, next, 0, at);
        Array.Copy(_items, at + 1, next, at, _count - at - 1);
        _items = next;
        _count--;
        return true;
    }

    public readonly bool Contains(T item) => _items is not null && Array.IndexOf(_items, item, 0, _count) >= 0;

    public void Clear()
    {
        _items = null;
        _count = 0;
    }
}
