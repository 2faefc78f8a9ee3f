/*
 * Logs the same formatted lines with debugging off and then on, checking that they allocate
 * nothing in the first case and read correctly in the second.
 */
namespace Quintora.Tests.Core;

[Collection("Game")]
public sealed class DebuggingTests
{
    [Fact]
    public void Formatted_lines_with_values_read_as_before_in_debugging_mode_and_cost_nothing_outside_it()
    {
        ProcessState.Reset();
        var lines = new List<string>();
        Debugging.FallbackSink = (_, line) => lines.Add(line);
        void LogAll()
        {
            Debugging.LogFormat("revenue = {0}", (double?)0.25);
            Debugging.LogFormat("count = {0} < {1}", 3, 5);
            Debugging.LogFormat("{0}: {1} {2}", "shown", 2, 1.5f);
        }

        // This uncounted pass absorbs one-time costs such as compilation, so the measured pass
        // shows only the repeated cost.
        LogAll();
        var before = GC.GetAllocatedBytesForCurrentThread();
        LogAll();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(lines);
        Assert.Equal(0, allocated);

        GameController.IsDebugMode = true;
        try
        {
            LogAll();
        }
        finally
        {
            // Runs even if logging throws, so debug mode does not leak into later tests.
            ProcessState.Reset();
        }
        Assert.Equal(["revenue = 0.25", "count = 3 < 5", "shown: 2 1.5"], lines);
    }
}
