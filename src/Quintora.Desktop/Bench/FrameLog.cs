using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quintora.Engine.Hosting;
using Quintora.Persistence;

namespace Quintora.Desktop.Bench;

/// <summary>
/// Every frame of a played game: its CPU time without the buffer swap, the managed bytes the frame's
/// thread allocated, and whether the game was saved in it. Its own bookkeeping is kept out of both.
/// The frames that allocated most are kept with their bytes split by the host's phases, and a saving
/// frame's save taken apart from the rest, and the slowest frames with their time split the same way,
/// so a report says where to look.
/// </summary>
internal sealed class FrameLog : IFrameProbe
{
    const int Capacity = 100_000;
    const double SettleSeconds = 1.0;
    const double SlowFrameMs = 8.0;
    /// <summary>Frames kept with their phase split, outside saves and among saving frames each.</summary>
    const int Worst = 5;

    static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    static readonly string[] PhaseNames = [.. Enum.GetNames<FramePhase>().Select(n => n.ToLowerInvariant()), "after"];

    readonly GameHost _host;
    readonly Func<long> _presentTicks;
    readonly Func<int> _glyphs;
    int _lastGlyphs;
    readonly float[] _cpuMs = new float[Capacity];
    readonly int[] _bytes = new int[Capacity];
    readonly float[] _time = new float[Capacity];
    readonly bool[] _saved = new bool[Capacity];
    /// <summary>The thread's allocated bytes, and the stopwatch, as each phase of the current frame ended.</summary>
    readonly long[] _marks, _tickMarks;
    readonly long[] _split, _tickSplit;
    int _count;
    long _lastEnd;
    long _lastPresent;
    long _lastBytes;
    int _lastSaves;
    long _lastSaveBytes;

    /// <summary>Frames with their split by phase, the one with the most bytes (or ticks) first.</summary>
    internal sealed class Ranking(int size, int phases)
    {
        public readonly float[] Time = new float[size];
        /// <summary>What the frames are ranked by: bytes, or stopwatch ticks for the slowest.</summary>
        public readonly long[] Bytes = new long[size];
        public readonly long[] SaveBytes = new long[size];
        /// <summary>Each frame's bytes by phase, then those after the last phase.</summary>
        public readonly long[,] Split = new long[size, phases + 1];
        public int Count;

        /// <summary>Keeps the frame if it is among the worst; allocates nothing.</summary>
        public void Offer(float time, long bytes, long saveBytes, long[] split)
        {
            if (Count == Bytes.Length && bytes <= Bytes[Count - 1]) return;
            var at = Math.Min(Count, Bytes.Length - 1);
            while (at > 0 && Bytes[at - 1] < bytes)
            {
                Copy(at - 1, at);
                at--;
            }
            Time[at] = time;
            Bytes[at] = bytes;
            SaveBytes[at] = saveBytes;
            for (var p = 0; p < split.Length; p++) Split[at, p] = split[p];
            if (Count < Bytes.Length) Count++;
        }

        void Copy(int from, int to)
        {
            Time[to] = Time[from];
            Bytes[to] = Bytes[from];
            SaveBytes[to] = SaveBytes[from];
            for (var p = 0; p < Split.GetLength(1); p++) Split[to, p] = Split[from, p];
        }
    }

    /// <summary>Settled frames that allocated without saving.</summary>
    internal Ranking Unsaved { get; }

    /// <summary>Settled frames that saved.</summary>
    internal Ranking Saving { get; }

    /// <summary>
    /// The slowest settled frames, ranked and split by stopwatch ticks (the buffer swap left out), each
    /// with the glyphs it rasterised in the place of a save's bytes.
    /// </summary>
    internal Ranking Slowest { get; }

    /// <param name="presentTicks">Stopwatch ticks spent in buffer swaps so far, taken out of a frame's CPU time.</param>
    /// <param name="glyphs">Glyphs rasterised so far, told with the slowest frames.</param>
    public FrameLog(GameHost host, Func<long> presentTicks, Func<int>? glyphs = null)
    {
        _host = host;
        _presentTicks = presentTicks;
        _glyphs = glyphs ?? (static () => 0);
        _lastGlyphs = _glyphs();
        _marks = new long[PhaseCount];
        _tickMarks = new long[PhaseCount];
        _split = new long[PhaseCount + 1];
        _tickSplit = new long[PhaseCount + 1];
        Unsaved = new Ranking(Worst, PhaseCount);
        Saving = new Ranking(Worst, PhaseCount);
        Slowest = new Ranking(Worst, PhaseCount);
        host.FrameEnded += OnFrameEnded;
        host.Probe = this;
        _lastEnd = Stopwatch.GetTimestamp();
        _lastSaves = GameSave.Saves;
        _lastSaveBytes = GameSave.SaveBytes;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void PhaseEnded(FramePhase phase)
    {
        _marks[(int)phase] = GC.GetAllocatedBytesForCurrentThread();
        _tickMarks[(int)phase] = Stopwatch.GetTimestamp();
    }

    void OnFrameEnded()
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var present = _presentTicks();
        // Either board saves a move through one transaction; the frames that ran one are the frames that saved.
        var saves = GameSave.Saves;
        var saveBytes = GameSave.SaveBytes;
        var frameBytes = bytes - _lastBytes;
        var time = (float)_host.Clock.Time;
        var swap = present - _lastPresent;
        var ticks = now - _lastEnd - swap;
        if (_count < Capacity)
        {
            _cpuMs[_count] = (float)(ticks * 1000.0 / Stopwatch.Frequency);
            _bytes[_count] = (int)Math.Min(int.MaxValue, frameBytes);
            _time[_count] = time;
            _saved[_count] = saves != _lastSaves;
            _count++;
        }
        if (time > SettleSeconds && frameBytes > 0)
        {
            var previous = _lastBytes;
            for (var p = 0; p < PhaseCount; p++)
            {
                // A phase the frame never reached (a quit) has no mark of its own.
                var mark = Math.Max(previous, _marks[p]);
                _split[p] = mark - previous;
                previous = mark;
            }
            _split[PhaseCount] = bytes - previous;
            if (saves != _lastSaves) Saving.Offer(time, frameBytes, saveBytes - _lastSaveBytes, _split);
            else Unsaved.Offer(time, frameBytes, 0, _split);
        }
        if (time > SettleSeconds)
        {
            var previous = _lastEnd;
            for (var p = 0; p < PhaseCount; p++)
            {
                var mark = Math.Max(previous, _tickMarks[p]);
                _tickSplit[p] = mark - previous;
                previous = mark;
            }
            _tickSplit[(int)FramePhase.Present] = Math.Max(0, _tickSplit[(int)FramePhase.Present] - swap);
            _tickSplit[PhaseCount] = now - previous;
            Slowest.Offer(time, ticks, _glyphs() - _lastGlyphs, _tickSplit);
        }
        _lastGlyphs = _glyphs();
        _lastSaves = saves;
        _lastSaveBytes = saveBytes;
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
        if (Unsaved.Count > 0) yield return "  the most outside a save, by phase: " + Describe(Unsaved);
        if (Saving.Count > 0) yield return "  the most among saving frames, by phase: " + Describe(Saving);
        if (Slowest.Count > 0) yield return "  the slowest after the first second, by phase (ms): " + Describe(Slowest, times: true);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// "35.11 s 16936 B (handovers 16936)", a saving frame also with its save's share of those bytes; with
    /// <paramref name="times"/> "27.16 s 13.87 ms (draw 12.10, components 1.20; 102 glyphs rasterised)",
    /// phases under a hundredth of a millisecond left out.
    /// </summary>
    static string Describe(Ranking ranking, bool times = false)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        for (var i = 0; i < ranking.Count; i++)
        {
            if (i > 0) text.Append("; ");
            if (times) text.Append(inv, $"{ranking.Time[i]:F2} s {Ms(ranking.Bytes[i]):F2} ms");
            else text.Append(inv, $"{ranking.Time[i]:F2} s {ranking.Bytes[i]} B");
            if (!times && ranking.SaveBytes[i] > 0) text.Append(inv, $", its save {ranking.SaveBytes[i]}");
            text.Append(" (");
            var first = true;
            for (var p = 0; p < PhaseNames.Length; p++)
            {
                var value = ranking.Split[i, p];
                if (times ? Ms(value) < 0.01 : value == 0) continue;
                if (!first) text.Append(", ");
                first = false;
                if (times) text.Append(inv, $"{PhaseNames[p]} {Ms(value):F2}");
                else text.Append(inv, $"{PhaseNames[p]} {value}");
            }
            if (times && ranking.SaveBytes[i] > 0) text.Append(inv, $"; {ranking.SaveBytes[i]} glyphs rasterised");
            text.Append(')');
        }
        return text.ToString();
    }
}
