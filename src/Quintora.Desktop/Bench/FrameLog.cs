using System.Diagnostics;
using System.Globalization;
using Quintora.Desktop.Raylib;
using Quintora.Engine.Hosting;
using Quintora.Persistence;

namespace Quintora.Desktop.Bench;

/// <summary>
/// Every frame of a played game: its CPU time without the buffer swap, the managed bytes the frame's
/// thread allocated, and whether the game was saved in it. Its own bookkeeping is kept out of both.
/// </summary>
internal sealed class FrameLog
{
    const int Capacity = 100_000;
    const double SettleSeconds = 1.0;
    const double SlowFrameMs = 8.0;

    readonly GameHost _host;
    readonly RaylibBackend _backend;
    readonly float[] _cpuMs = new float[Capacity];
    readonly int[] _bytes = new int[Capacity];
    readonly float[] _time = new float[Capacity];
    readonly bool[] _saved = new bool[Capacity];
    int _count;
    long _lastEnd;
    long _lastPresent;
    long _lastBytes;
    int _lastSaves;

    public FrameLog(GameHost host, RaylibBackend backend)
    {
        _host = host;
        _backend = backend;
        host.FrameEnded += OnFrameEnded;
        _lastEnd = Stopwatch.GetTimestamp();
        _lastSaves = GameSave.Saves;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    void OnFrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var present = _backend.PresentTicks;
        // Either board saves a move through one transaction; the frames that ran one are the frames that saved.
        var saves = GameSave.Saves;
        if (_count < Capacity)
        {
            _cpuMs[_count] = (float)((now - _lastEnd - (present - _lastPresent)) * 1000.0 / Stopwatch.Frequency);
            _bytes[_count] = (int)Math.Min(int.MaxValue, bytes - _lastBytes);
            _time[_count] = (float)_host.Clock.Time;
            _saved[_count] = saves != _lastSaves;
            _count++;
        }
        _lastSaves = saves;
        _lastPresent = present;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _lastEnd = Stopwatch.GetTimestamp();
    }

    public IEnumerable<string> Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var all = new List<double>();
        var settled = new List<double>();
        int slow = 0, allocating = 0, saves = 0;
        long worstBytes = 0, worstUnsaved = 0, worstSave = 0;
        double worstUnsavedAt = 0;
        for (var i = 0; i < _count; i++)
        {
            all.Add(_cpuMs[i]);
            if (_time[i] > SettleSeconds)
            {
                settled.Add(_cpuMs[i]);
                if (_cpuMs[i] > SlowFrameMs) slow++;
            }
            if (_time[i] <= SettleSeconds) continue;
            worstBytes = Math.Max(worstBytes, _bytes[i]);
            if (_saved[i])
            {
                saves++;
                worstSave = Math.Max(worstSave, _bytes[i]);
            }
            else if (_bytes[i] > 0)
            {
                allocating++;
                if (_bytes[i] > worstUnsaved)
                {
                    worstUnsaved = _bytes[i];
                    worstUnsavedAt = _time[i];
                }
            }
        }
        double[] a = [.. all.Order()], s = [.. settled.Order()];
        yield return string.Create(inv, $"In play (the autoplayer, {_host.Clock.Time:F0} s without vsync, {_count} frames):");
        yield return string.Create(inv,
            $"  frame CPU time        : median {Benchmark.Percentile(a, 0.5):F3} ms, p99 {Benchmark.Percentile(a, 0.99):F3} ms, worst {a.LastOrDefault():F2} ms");
        yield return string.Create(inv,
            $"  after the first second: p99 {Benchmark.Percentile(s, 0.99):F3} ms, worst {s.LastOrDefault():F2} ms, {slow} frames over {SlowFrameMs:F0} ms");
        var others = allocating > 0
            ? string.Create(inv, $" ({allocating} frames allocated, the worst at {worstUnsavedAt:F2} s)")
            : " (none allocated)";
        yield return string.Create(inv,
            $"  managed bytes a frame after the first second: worst {worstBytes} B; on the {saves} frames that saved at most {worstSave} B; on the others at most {worstUnsaved} B{others}");
    }
}
