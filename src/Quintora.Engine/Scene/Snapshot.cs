using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    List<T>? _items;

    public Snapshot(List<T> source)
    {
        _items = Rent();
        // From the span: the same copy, without asking the list for its collection interface.
        _items.AddRange(CollectionsMarshal.AsSpan(source));
    }

    public Snapshot(IReadOnlyList<T> source)
    {
        _items = Rent();
        for (var i = 0; i < source.Count; i++) _items.Add(source[i]);
    }

    public readonly int Count => _items?.Count ?? 0;
    public readonly T this[int index] => _items![index];

    // A new copy has room for a long list at once: a walk over more children than any before (a page
    // shown for the first time in play) then does not grow the copy it rents.
    const int FirstCapacity = 64;

    static List<T> Rent() => SnapshotPools.Of<T>() is { Count: > 0 } pool ? pool.Pop() : new List<T>(FirstCapacity);

    public void Dispose()
    {
        if (_items is null) return;
        _items.Clear();
        SnapshotPools.Of<T>().Push(_items);
        _items = null;
    }
}

/// <summary>
/// The per-thread pools of <see cref="Snapshot{T}"/>, one per element type. A thread-static field of a
/// generic type is looked up through the runtime on every read, so the pools hang from one plain
/// thread-static array instead, each element type at its own index.
/// </summary>
static class SnapshotPools
{
    [ThreadStatic] static object[]? t_pools;
    static int s_types;

    static class Index<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_types) - 1;
    }

    public static Stack<List<T>> Of<T>()
    {
        var index = Index<T>.Value;
        var pools = t_pools;
        if (pools is not null && index < pools.Length && pools[index] is { } pool) return Unsafe.As<Stack<List<T>>>(pool);
        return Add<T>(index);
    }

    static Stack<List<T>> Add<T>(int index)
    {
        var pools = t_pools ?? [];
        if (index >= pools.Length)
        {
            Array.Resize(ref pools, Math.Max(index + 1, pools.Length * 2));
            t_pools = pools;
        }
        var pool = new Stack<List<T>>();
        pools[index] = pool;
        return pool;
    }
}
