using System.Globalization;

namespace Quintora.Tests.Core;

/// <summary>
/// A store that counts the managed bytes its transactions allocate on the calling thread: a move's save
/// runs in one, and that is the one allocation a move may make.
/// </summary>
public sealed class MeasuredStore : IPreferenceStore
{
    readonly InMemoryPreferenceStore _inner = new();

    /// <summary>Bytes allocated inside transactions so far.</summary>
    public long SaveBytes { get; private set; }
    public int Saves { get; private set; }

    public bool HasKey(string key) => _inner.HasKey(key);
    public int GetInt(string key) => _inner.GetInt(key);
    public float GetFloat(string key) => _inner.GetFloat(key);
    public string GetString(string key) => _inner.GetString(key);
    public void SetInt(string key, int value) => _inner.SetInt(key, value);
    public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
    public void SetString(string key, string value) => _inner.SetString(key, value);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void Flush() => _inner.Flush();
    public IReadOnlyList<string> Keys => _inner.Keys;
    public PreferenceKind KindOf(string key) => _inner.KindOf(key);

    public void Transact(Action write)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try { _inner.Transact(write); }
        finally
        {
            SaveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Saves++;
        }
    }
}

/// <summary>
/// The managed bytes each frame allocates on the host's thread (the test's own), with the store's
/// transactions taken out. Counts are per thread, so tests running beside it on other threads do not show.
/// </summary>
public sealed class FrameBytes : IDisposable
{
    readonly GameHost _host;
    readonly MeasuredStore _store;
    readonly long[] _bytes;
    readonly long[] _saved;
    readonly double[] _time;
    long _last, _lastSave;

    public FrameBytes(GameHost host, MeasuredStore store, int capacity = 4096)
    {
        _host = host;
        _store = store;
        _bytes = new long[capacity];
        _saved = new long[capacity];
        _time = new double[capacity];
        host.FrameEnded += OnFrameEnded;
        _lastSave = store.SaveBytes;
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    public int Count { get; private set; }

    /// <summary>Frames it can count; later ones are not.</summary>
    public int Capacity => _bytes.Length;

    /// <summary>The bytes of frame <paramref name="i"/> other than its save.</summary>
    public long this[int i] => _bytes[i];

    /// <summary>The bytes frame <paramref name="i"/>'s save took.</summary>
    public long SavedIn(int i) => _saved[i];

    /// <summary>All frames' bytes other than their saves.</summary>
    public long Total => _bytes.AsSpan(0, Count).ToArray().Sum();

    /// <summary>Frames that allocated outside a save, as "frame (game time): bytes", the first <paramref name="most"/> of them.</summary>
    public string Allocating(int most = 40)
    {
        var frames = Enumerable.Range(0, Count).Where(i => _bytes[i] != 0).ToList();
        var listed = frames.Take(most).Select(i => string.Create(CultureInfo.InvariantCulture, $"{i} ({_time[i]:F2} s): {_bytes[i]} B"));
        return string.Join(", ", listed) + (frames.Count > most ? $" and {frames.Count - most} more" : "");
    }

    /// <summary>
    /// The frames of something shown again and again, from showing <paramref name="from"/> (0 the first) on,
    /// that allocated outside a save (showing k's frames from <paramref name="starts"/>[k]; the last entry
    /// where the last showing ends).
    /// </summary>
    public List<string> AllocatingFrom(int from, int[] starts)
    {
        var found = new List<string>();
        for (var showing = from; showing < starts.Length - 1; showing++)
            for (var i = starts[showing]; i < starts[showing + 1]; i++)
                if (_bytes[i] != 0) found.Add(string.Create(CultureInfo.InvariantCulture, $"showing {showing + 1}, frame {i}: {_bytes[i]} B"));
        return found;
    }

    /// <summary>A tutorial shown three times: first on a first run or as a replay; the second played, or skipped at <paramref name="skipped"/>.</summary>
    public static TheoryData<string, string> ShowingCases(string skipped) => new()
    {
        { "first run", "played" },
        { "first run", skipped },
        { "replay", "played" },
        { "replay", skipped },
    };

    /// <summary>No frame of the showings from <paramref name="from"/> on allocated outside a save (see <see cref="AllocatingFrom"/>).</summary>
    public void AssertNoneAllocating(int from, int[] starts)
    {
        var found = AllocatingFrom(from, starts);
        Assert.True(found.Count == 0, string.Join(", ", found));
    }

    /// <summary>
    /// Every later showing's steps read as the first's (<paramref name="seen"/>[showing, step]); a second
    /// showing that <paramref name="secondEndsEarly"/> has no last step to compare.
    /// </summary>
    public static void AssertLaterShowingsLikeFirst<T>(T[,] seen, bool secondEndsEarly) where T : notnull
    {
        var steps = seen.GetLength(1);
        for (var showing = 1; showing < seen.GetLength(0); showing++)
            for (var step = 0; step < steps; step++)
            {
                if (showing == 1 && secondEndsEarly && step == steps - 1) continue;
                Assert.Equal(seen[0, step].ToString(), seen[showing, step].ToString());
            }
    }

    /// <summary>Leaves what the test itself allocated since the last frame ended out of the next frame's count.</summary>
    public void Rebase() => _last = GC.GetAllocatedBytesForCurrentThread();

    void OnFrameEnded()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        var saved = _store.SaveBytes - _lastSave;
        if (Count < _bytes.Length)
        {
            _bytes[Count] = now - _last - saved;
            _saved[Count] = saved;
            _time[Count] = _host.Clock.Time;
            Count++;
        }
        _lastSave = _store.SaveBytes;
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void Dispose() => _host.FrameEnded -= OnFrameEnded;
}
