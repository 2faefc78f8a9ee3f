using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quintora.Engine.Scene;

/// <summary>
/// A copy of a list for a walk whose callbacks may change the list (a child moving itself to the end in
/// its OnEnable, a component destroying itself in Awake). Every walk over children, components, roots,
/// listeners or routines that calls out goes through one, so all of them follow one rule: the walk
/// visits what was there when it began, in that order; what is added meanwhile waits for the next walk,
/// and what is removed meanwhile is passed over by its own state (inactive, destroyed, stopped).
/// The copies are stacked in one buffer per thread and element type (walks nest, and end in the reverse
/// order they began), so a walk allocates nothing once the buffer has room for the deepest nesting of
/// walks; the scene reserves that room as it is built.
/// </summary>
public ref struct Snapshot<T>
{
    List<T>? _buffer;
    readonly int _start;
    readonly int _count;

    public Snapshot(List<T> source)
    {
        _buffer = SnapshotPools.Of<T>();
        _start = _buffer.Count;
        // From the span: the same copy, without asking the list for its collection interface.
        _buffer.AddRange(CollectionsMarshal.AsSpan(source));
        _count = source.Count;
    }

    public Snapshot(IReadOnlyList<T> source)
    {
        _buffer = SnapshotPools.Of<T>();
        _start = _buffer.Count;
        for (var i = 0; i < source.Count; i++) _buffer.Add(source[i]);
        _count = source.Count;
    }

    /// <summary>Room for <paramref name="count"/> elements in this thread's walks nested at once, made before a walk needs it.</summary>
    public static void Reserve(int count) => SnapshotPools.Reserve<T>(count);

    public readonly int Count => _buffer is null ? 0 : _count;
    public readonly T this[int index] => (uint)index < (uint)_count ? _buffer![_start + index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Dispose()
    {
        if (_buffer is null) return;
        // Clears the references too, so a copy keeps nothing alive.
        _buffer.RemoveRange(_start, _buffer.Count - _start);
        _buffer = null;
    }
}

/// <summary>
/// The per-thread buffers of <see cref="Snapshot{T}"/>, one per element type. A thread-static field of a
/// generic type is looked up through the runtime on every read, so the buffers hang from one plain
/// thread-static array instead, each element type at its own index.
/// </summary>
static class SnapshotPools
{
    [ThreadStatic] static object[]? t_pools;
    static int s_types;

    // A first buffer has room for long lists at once.
    const int FirstCapacity = 256;

    static class Index<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_types) - 1;
    }

    public static List<T> Of<T>()
    {
        var index = Index<T>.Value;
        var pools = t_pools;
        if (pools is not null && index < pools.Length && pools[index] is { } pool) return Unsafe.As<List<T>>(pool);
        return Add<T>(index);
    }

    /// <summary>Room for <paramref name="count"/> elements in walks nested at once, grown by doubling.</summary>
    public static void Reserve<T>(int count)
    {
        var buffer = Of<T>();
        if (buffer.Capacity < count) buffer.Capacity = Math.Max(count, buffer.Capacity * 2);
    }

    static List<T> Add<T>(int index)
    {
        var pools = t_pools ?? [];
        if (index >= pools.Length)
        {
            Array.Resize(ref pools, Math.Max(index + 1, pools.Length * 2));
            t_pools = pools;
        }
        var pool = new List<T>(FirstCapacity);
        pools[index] = pool;
        return pool;
    }
}
