/*
 * Checks that the frame log charges a frame's bytes and time to the phase that spent them and
 * ranks the worst frames first. A component in a headless scene spends a known amount on chosen
 * frame numbers, and the tests then read the log's lists and its text report. The order matters:
 * the host runs past the first second, the frame numbers are set from the clock as it then stands,
 * and the log is made just before the ten frames it watches.
 */
using System.Diagnostics;
using Quintora.Desktop.Bench;

namespace Quintora.Tests.Desktop.Bench;

// The log tells saving frames by the game's save count, which game tests move.
[Collection("Game")]
public class FrameLogTests
{
    sealed class Spender : Component
    {
        public readonly Dictionary<int, int> UpdateBytesAt = [];
        /// <summary>
        /// No frame is slow until a test names one.
        /// </summary>
        public int SlowFrame = -1;
        /// <summary>
        /// Holding the newest array in a field keeps its allocation from being optimised away.
        /// </summary>
        public object? Kept;

        protected override void Update()
        {
            if (UpdateBytesAt.TryGetValue(Engine.Clock.FrameCount, out var bytes)) Kept = new byte[bytes];
            if (Engine.Clock.FrameCount == SlowFrame) Thread.Sleep(25);
        }
    }

    [Fact]
    public void The_frames_that_allocated_most_are_kept_with_their_bytes_in_the_phase_that_made_them()
    {
        var host = new HeadlessHost();
        Spender spender = null!;
        host.Load(s => spender = s.CreateRoot("Root").AddComponent<Spender>());
        // Past the settling second, which the log leaves out.
        host.RunFor(1.2);
        var start = host.Engine.Clock.FrameCount;
        spender.UpdateBytesAt[start + 3] = 1000;
        spender.UpdateBytesAt[start + 6] = 500;
        object? kept = null;
        // Yields until start + 6, the frame on which Update makes its 500 bytes, so that frame
        // spends in two phases and start + 3 in one.
        IEnumerator Late()
        {
            while (host.Engine.Clock.FrameCount < start + 6) yield return null;
            kept = new byte[3000];
        }
        spender.StartRoutine(Late());
        // A save count that stays 0 marks no frame as saving, so both land in Unsaved.
        var log = new FrameLog(host, () => 0);
        host.RunFrames(10);

        var worst = log.Unsaved;
        Assert.Equal(2, worst.Count);
        // The frame with both comes first; each array is its length and a small header.
        Assert.InRange(worst.Split[0, (int)FramePhase.Routines], 3000, 3100);
        Assert.InRange(worst.Split[0, (int)FramePhase.Components], 500, 600);
        Assert.InRange(worst.Split[1, (int)FramePhase.Components], 1000, 1100);
        for (var i = 0; i < worst.Count; i++)
        {
            var sum = 0L;
            for (var p = 0; p < worst.Split.GetLength(1); p++) sum += worst.Split[i, p];
            Assert.Equal(worst.Bytes[i], sum);
            // The two phases make up the whole total, so nothing was charged to another phase.
            Assert.Equal(worst.Bytes[i], worst.Split[i, (int)FramePhase.Routines] + worst.Split[i, (int)FramePhase.Components]);
        }
        Assert.Contains(log.Report(), line => line.StartsWith("  the most outside a save, by phase: ", StringComparison.Ordinal) &&
            line.Contains("routines 30", StringComparison.Ordinal));
        GC.KeepAlive(kept);
    }

    [Fact]
    public void The_slowest_frames_are_kept_with_their_time_in_the_phase_that_took_it()
    {
        var host = new HeadlessHost();
        Spender spender = null!;
        host.Load(s => spender = s.CreateRoot("Root").AddComponent<Spender>());
        host.RunFor(1.2);
        spender.SlowFrame = host.Engine.Clock.FrameCount + 4;
        var log = new FrameLog(host, () => 0);
        host.RunFrames(10);

        var slowest = log.Slowest;
        Assert.Equal(5, slowest.Count);
        // In this list Bytes and Split hold Stopwatch ticks, so dividing by the frequency gives
        // seconds.
        var ms = slowest.Bytes[0] * 1000.0 / Stopwatch.Frequency;
        Assert.InRange(ms, 25, 1000);
        var sum = 0L;
        for (var p = 0; p < slowest.Split.GetLength(1); p++) sum += slowest.Split[0, p];
        Assert.Equal(slowest.Bytes[0], sum);
        Assert.True(slowest.Split[0, (int)FramePhase.Components] * 1000.0 / Stopwatch.Frequency >= 25);
        Assert.True(slowest.Bytes[1] <= slowest.Bytes[0]);
        Assert.Contains(log.Report(), line => line.StartsWith("  the slowest after the first second, by phase (ms): ", StringComparison.Ordinal) &&
            line.Contains("(components 2", StringComparison.Ordinal));
    }
}
