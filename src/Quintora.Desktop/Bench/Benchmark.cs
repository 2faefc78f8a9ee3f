using System.Diagnostics;
using System.Globalization;
using Quintora.Core;
using Quintora.Desktop.Raylib;
using Quintora.Desktop.Startup;
using Quintora.Engine.Hosting;
using Quintora.Platform.Storage;

namespace Quintora.Desktop.Bench;

/// <summary>Set by a bench child before the game starts: how the window runs and what watches its frames.</summary>
internal static class BenchHooks
{
    /// <summary>No vsync and no frame cap, so a frame's time is its own work.</summary>
    public static bool Unpaced;
    public static Action<GameHost, RaylibBackend>? WindowOpened;
}

/// <summary>
/// Measures the game itself, each part in a fresh child process of this same program:
/// the time from process start to the first frame of the game scene with the board on it, from a fresh
/// data folder (the first run, whose board is there at once under the tutorial; the window at the bare
/// window's size), in alternating runs with a bare Raylib window; then a game played by the autoplayer in the window without vsync, every frame's
/// CPU time (update and draw submission, not the buffer swap) and managed bytes recorded; and the peak
/// memory of both. Start times are taken with the monotonic stopwatch clock, which children share.
/// </summary>
public static class Benchmark
{
    const int Pairs = 6;
    const double PlaySeconds = 45;
    /// <summary>The child reads the parent's stopwatch time just before it was started from here.</summary>
    const string StartVariable = "QUINTORA_BENCH_T0";
    const string Marker = "bench ";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <param name="options">With a board, the game runs are on that board.</param>
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        string[] board = options.Board is { } kind ? ["--board", BoardKinds.NameOf(kind)] : [];
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var barePeaks = new List<double>();
        var startPeaks = new List<double>();
        for (var i = 0; i < Pairs; i++)
        {
            // Alternating which goes first keeps a warm disk cache or a busy moment from favouring one side.
            double? g, b;
            if (i % 2 == 0)
            {
                g = StartRun(stderr, startPeaks, board);
                b = BareRun(stderr, barePeaks);
            }
            else
            {
                b = BareRun(stderr, barePeaks);
                g = StartRun(stderr, startPeaks, board);
            }
            if (g is null || b is null) return ExitCodes.Failed;
            game.Add(g.Value);
            bare.Add(b.Value);
            ratios.Add(g.Value / b.Value);
        }

        var play = PlayRun(stderr, board);
        if (play is null) return ExitCodes.Failed;

        stdout.WriteLine(F($"Start to first frame ({Pairs} alternating pairs, fresh data folder):"));
        stdout.WriteLine(F($"  game, board on screen : median {Median(game):F0} ms (range {game.Min():F0}-{game.Max():F0})"));
        stdout.WriteLine(F($"  bare window           : median {Median(bare):F0} ms (range {bare.Min():F0}-{bare.Max():F0})"));
        stdout.WriteLine(F($"  ratio game / bare     : median {Median(ratios):F2} (range {ratios.Min():F2}-{ratios.Max():F2})"));
        foreach (var line in play.Lines) stdout.WriteLine(line);
        var barePeak = Median(barePeaks);
        stdout.WriteLine(F($"Peak memory: game in play {play.PeakMiB:F1} MiB, game at its first board frame {Median(startPeaks):F1} MiB, bare window {barePeak:F1} MiB; ratio in play / bare {play.PeakMiB / barePeak:F2}"));
        return ExitCodes.Ok;
    }

    /// <summary>A bench child running the real game: until its first board frame, or through a played game.</summary>
    public static int RunChild(DesktopOptions options, TextWriter stdout, TextWriter stderr)
    {
        var t0 = StartTimestamp();
        BenchHooks.Unpaced = options.BenchPlay;
        FrameLog? frames = null;
        BenchHooks.WindowOpened = (host, backend) =>
        {
            if (options.BenchPlay)
            {
                frames = new FrameLog(host, () => backend.PresentTicks, () => backend.GlyphsAdded);
                return;
            }
            var reported = false;
            host.FrameEnded += () =>
            {
                if (reported || host.Engine.CurrentScene?.BuildIndex != SplashScreen.GameSceneIndex) return;
                reported = true;
                Report(stdout, "first-frame-ms", Elapsed(t0));
                Report(stdout, "peak-mib", PeakMiB());
                host.Engine.Quit();
            };
        };
        var code = GameLauncher.Run(options, TextWriter.Null, stderr, Environment.GetEnvironmentVariable);
        if (frames is not null)
        {
            foreach (var line in frames.Report()) stdout.WriteLine(Marker + "line " + line);
            Report(stdout, "peak-mib", PeakMiB());
        }
        return code;
    }

    /// <summary>The stopwatch time the parent took just before starting this process; now when run by hand.</summary>
    internal static long StartTimestamp() =>
        long.TryParse(Environment.GetEnvironmentVariable(StartVariable), NumberStyles.Integer, Inv, out var t0) ? t0 : Stopwatch.GetTimestamp();

    internal static double Elapsed(long t0) => (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;

    internal static double PeakMiB()
    {
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        return process.PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    internal static void Report(TextWriter stdout, string key, double value) => stdout.WriteLine(F($"{Marker}{key} {value:F1}"));

    /// <summary>
    /// A fresh data folder whose only file places the window at the bare window's size: the game's own
    /// size follows the monitor, and its drawing buffers are most of what a window holds.
    /// </summary>
    static DirectoryInfo FreshDataFolder()
    {
        var data = Directory.CreateTempSubdirectory("quintora-bench-");
        new WindowState(0, 0, BareWindow.Width, BareWindow.Height).Save(new DataFolder(data.FullName, "merge").WindowStatePath);
        return data;
    }

    static double? StartRun(TextWriter stderr, List<double> peaks, string[] board)
    {
        var data = FreshDataFolder();
        try
        {
            var result = Child(stderr, ["--bench-start", "--data-dir", data.FullName, .. board]);
            if (result is null) return null;
            if (result.Values.TryGetValue("peak-mib", out var peak)) peaks.Add(peak);
            return Value(result, "first-frame-ms", stderr);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    static double? BareRun(TextWriter stderr, List<double> peaks)
    {
        var result = Child(stderr, "--bench-bare");
        if (result is null) return null;
        if (result.Values.TryGetValue("peak-mib", out var peak)) peaks.Add(peak);
        return Value(result, "first-frame-ms", stderr);
    }

    sealed record PlayResult(List<string> Lines, double PeakMiB);

    static PlayResult? PlayRun(TextWriter stderr, string[] board)
    {
        var data = FreshDataFolder();
        try
        {
            var result = Child(stderr, ["--bench-play", "--autoplay", "--seed", "1", "--data-dir", data.FullName,
                "--exit-after", PlaySeconds.ToString(Inv), .. board]);
            if (result is null) return null;
            var peak = Value(result, "peak-mib", stderr);
            return peak is null ? null : new PlayResult(result.Lines, peak.Value);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    static double? Value(ChildResult result, string key, TextWriter stderr)
    {
        if (result.Values.TryGetValue(key, out var v)) return v;
        stderr.WriteLine($"A bench run did not report its {key} (exit code {result.ExitCode}).");
        return null;
    }

    sealed record ChildResult(Dictionary<string, double> Values, List<string> Lines, int ExitCode);

    /// <summary>Runs this program again with <paramref name="args"/> and reads what it reports.</summary>
    static ChildResult? Child(TextWriter stderr, params string[] args)
    {
        var self = Environment.ProcessPath;
        if (self is null)
        {
            stderr.WriteLine("Cannot find this program's path to start the bench runs.");
            return null;
        }
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as "dotnet Quintora.Desktop.dll", the child needs the assembly too.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quintora.Desktop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment[StartVariable] = Stopwatch.GetTimestamp().ToString(Inv);
        using var child = Process.Start(start);
        if (child is null) return null;
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(120_000)) child.Kill();
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        var lines = new List<string>();
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(Marker, StringComparison.Ordinal)) continue;
            var rest = line[Marker.Length..].TrimEnd('\r');
            var space = rest.IndexOf(' ');
            if (space < 0) continue;
            var key = rest[..space];
            if (key == "line") lines.Add(rest[(space + 1)..]);
            else if (double.TryParse(rest.AsSpan(space + 1), NumberStyles.Float, Inv, out var v)) values[key] = v;
        }
        if (child.ExitCode != 0)
        {
            stderr.WriteLine($"A bench run ({string.Join(' ', args)}) exited with code {child.ExitCode}:");
            stderr.Write(errors.Result);
        }
        return new ChildResult(values, lines, child.ExitCode);
    }

    internal static double Median(List<double> values) => Percentile([.. values.Order()], 0.5);

    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        var index = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    static string F(FormattableString text) => text.ToString(Inv);
}
