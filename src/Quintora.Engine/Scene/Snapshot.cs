namespace Quintora.Engine.Scene;

/// <summary>
/// A copy of a list for a walk whose callbacks may change the list (a child moving itself to the end in
/// its OnEnable, a component destroying itself in Awake). Every walk over children, components, roots,
/// listeners or routines that calls out goes through one, so all of them follow one rule: the walk
/// visits what was there when it began, in that order; what is added meanwhile waits for the next walk,
/// and what is removed meanwhile is passed over by its own state (inactive, destroyed, stopped).
/// The copies are pooled per thread, so a walk allocates nothing once the pool is warm.
/// </summary>
public ref struct Snapshot<T>
{
    [ThreadStatic] static Stack<List<T>>? t_pool;

    List<T>? _items;

    public Snapshot(List<T> source)
    {
        _items = Rent();
        _items.AddRange(source);
    }

    public Snapshot(IReadOnlyList<T> source)
    {
        _items = Rent();
        for (var i = 0; i < source.Count; i++) _items.Add(source[i]);
    }

    public readonly int Count => _items?.Count ?? 0;
    public readonly T this[int index] => _items![index];

    static List<T> Rent() => t_pool is { Count: > 0 } pool ? pool.Pop() : [];

    public void Dispose()
    {
        if (_items is null) return;
        _items.Clear();
        (t_pool ??= new Stack<List<T>>()).Push(_items);
        _items = null;
    }
}
