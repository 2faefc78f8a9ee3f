using Quintora.Desktop.Bench;

namespace Quintora.Tests.Desktop.Bench;

// The log tells saving frames by the game's save count, which game tests move.
[Collection("Game")]
public class FrameLogTests
{
    sealed class Spender : Component
    {
        public readonly Dictionary<int, int> UpdateBytesAt = [];
        public object? Kept;

        protected override void Update()
        {
            if (UpdateBytesAt.TryGetValue(Engine.Clock.FrameCount, out var bytes)) Kept = new byte[bytes];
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
        IEnumerator Late()
        {
            while (host.Engine.Clock.FrameCount < start + 6) yield return null;
            kept = new byte[3000];
        }
        spender.StartRoutine(Late());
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
            Assert.Equal(worst.Bytes[i], worst.Split[i, (int)FramePhase.Routines] + worst.Split[i, (int)FramePhase.Components]);
        }
        Assert.Contains(log.Report(), line => line.StartsWith("  the most outside a save, by phase: ", StringComparison.Ordinal) &&
            line.Contains("routines 30", StringComparison.Ordinal));
        GC.KeepAlive(kept);
    }
}
