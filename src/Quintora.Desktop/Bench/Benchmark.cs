using System.Diagnostics;
using System.Globalization;
using Quintora.Desktop.Raylib;
using Quintora.Desktop.Startup;
using Quintora.Engine.Hosting;
using Quintora.Engine.Timing;
using Quintora.Scenes;

namespace Quintora.Desktop.Bench;

/// <summary>
/// Measures the real window with a busy screen: process start to first frame on screen, the CPU
/// time of a frame (update and draw submission, without the buffer swap), managed allocations per
/// frame once warm, and peak memory; then the same first-frame time for a bare Raylib window that
/// only clears the screen, in a child process, for comparison.
/// </summary>
public static class Benchmark
{
    const int WarmUpFrames = 120;
    const int MeasuredFrames = 600;

    /// <param name="screenshotPath">Where to save a picture of the bench scene, taken during the warm-up.</param>
    public static int Run(TextWriter stdout, TextWriter stderr, string? screenshotPath = null)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        double firstFrameMs = double.NaN;
        var cpuMs = new double[MeasuredFrames];
        long allocated;
        int objects, warmUp;

        RaylibWindow window;
        try
        {
            // No vsync and no frame cap, so a frame's time is its own work.
            window = new RaylibWindow(new WindowSettings { Title = "Quintora bench", VSync = false, TargetFps = 0 }, stderr.WriteLine);
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.Failed;
        }
        using (window)
        using (var backend = new RaylibBackend(window, stderr.WriteLine))
        {
            var host = new GameHost(backend, new HostOptions { ScreenshotPath = screenshotPath }, new SystemWallClock(), new SeededRandom(1));
            host.Engine.Log.AddSink((level, message) => { if (level != LogLevel.Info) stderr.WriteLine(message); });
            backend.UseFonts(host.Engine.Fonts);
            GameArt.Register(host.Engine, GameLauncher.AssetsDirectory);
            var built = 0;
            host.Engine.Scenes.Register(0, "Bench", scene => built = BenchScene.Build(scene));
            backend.FirstPresent += () => firstFrameMs = (DateTime.Now - processStart).TotalMilliseconds;
            host.Boot(0);
            objects = built;

            // The warm-up also outlasts the host's one second before a screenshot without a script.
            warmUp = 0;
            for (; (warmUp < WarmUpFrames || host.Clock.Time < 1.1) && !host.HasQuit; warmUp++) host.RunFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < MeasuredFrames && !host.HasQuit; i++)
            {
                var start = Stopwatch.GetTimestamp();
                var presented = backend.PresentTicks;
                host.RunFrame();
                var ticks = Stopwatch.GetTimestamp() - start - (backend.PresentTicks - presented);
                cpuMs[i] = ticks * 1000.0 / Stopwatch.Frequency;
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (host.HasQuit)
            {
                stderr.WriteLine("The bench window was closed before the run ended.");
                return ExitCodes.Failed;
            }
            host.Quit();
        }

        var process = Process.GetCurrentProcess();
        process.Refresh();
        var peak = process.PeakWorkingSet64;
        var bare = MeasureBareWindow(stderr);

        Array.Sort(cpuMs);
        var inv = CultureInfo.InvariantCulture;
        stdout.WriteLine(string.Create(inv, $"Bench scene: {objects} objects, {MeasuredFrames} frames after {warmUp} warm-up frames"));
        stdout.WriteLine(string.Create(inv, $"  start to first frame : {firstFrameMs:F0} ms"));
        stdout.WriteLine(string.Create(inv, $"  frame CPU time       : median {Percentile(cpuMs, 0.5):F3} ms, p99 {Percentile(cpuMs, 0.99):F3} ms"));
        stdout.WriteLine(string.Create(inv, $"  allocated per frame  : {allocated / (double)MeasuredFrames:F1} bytes"));
        stdout.WriteLine(string.Create(inv, $"  peak working set     : {peak / (1024.0 * 1024.0):F1} MiB"));
        if (bare is { } bareMs)
        {
            stdout.WriteLine(string.Create(inv, $"Bare Raylib window: start to first frame {bareMs:F0} ms"));
            stdout.WriteLine(string.Create(inv, $"  ratio game / bare    : {firstFrameMs / bareMs:F2}"));
        }
        else
        {
            stdout.WriteLine("Bare Raylib window: not measured (see the error above)");
        }
        return ExitCodes.Ok;
    }

    static double Percentile(double[] sorted, double p)
    {
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>Runs this program again with --bench-bare and reads the time it prints.</summary>
    static double? MeasureBareWindow(TextWriter stderr)
    {
        var self = Environment.ProcessPath;
        if (self is null)
        {
            stderr.WriteLine("Cannot find this program's path to start the bare window.");
            return null;
        }
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Quintora.Desktop.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quintora.Desktop.dll"));
        start.ArgumentList.Add("--bench-bare");
        using var child = Process.Start(start);
        if (child is null) return null;
        var output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(60_000)) child.Kill();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith(BareWindow.Marker, StringComparison.Ordinal) &&
                double.TryParse(line.AsSpan(BareWindow.Marker.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                return ms;
        }
        stderr.WriteLine($"The bare window did not report its time (exit code {child.ExitCode}).");
        return null;
    }
}
