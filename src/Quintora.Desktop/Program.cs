using System.CommandLine;
using System.Reflection;
using Quintora.Desktop.Bench;
using Quintora.Desktop.Checks;
using Quintora.Desktop.Icon;
using Quintora.Desktop.Startup;

namespace Quintora.Desktop;

public static class Program
{
    public static string Version { get; } =
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Program).Assembly.GetName().Version?.ToString() ?? "0";

    public const string NoDisplay = "no display: run under a desktop session or with --headless";

    public static int Main(string[] args) => Run(args, new DroppingWriter(Console.Out), new DroppingWriter(Console.Error));

    /// <summary>
    /// The whole program for a command line. Bad input is one line on <paramref name="stderr"/> and
    /// exit code 2, before anything is written (so is a window asked for without a display); a data
    /// root already in use is exit code 3.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null)
    {
        var commandLine = new DesktopCommandLine();
        var code = ExitCodes.Ok;
        commandLine.Root.SetAction(result =>
        {
            var options = commandLine.Bind(result, out var error);
            if (options is null)
            {
                stderr.WriteLine(error);
                code = ExitCodes.BadInput;
                return;
            }
            var env = environment ?? Environment.GetEnvironmentVariable;
            // Without a display the native window library crashes the process; say so before anything is written.
            if (!options.Headless && options.IconFolder is null && string.IsNullOrEmpty(env("DISPLAY")) && string.IsNullOrEmpty(env("WAYLAND_DISPLAY")))
            {
                stderr.WriteLine(NoDisplay);
                code = ExitCodes.BadInput;
                return;
            }
            code = options switch
            {
                { IconFolder: { } folder } => WriteIcons(folder, stdout, stderr),
                { CheckText: true } => TextWidthCheck.Run(stdout, stderr),
                { BenchBare: true } => BareWindow.Run(stdout),
                { Bench: true } => Benchmark.Run(options, stdout, stderr),
                { BenchStart: true } or { BenchPlay: true } => Benchmark.RunChild(options, stdout, stderr),
                _ => GameLauncher.Run(options, stdout, stderr, env),
            };
        });

        var parsed = commandLine.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            stderr.WriteLine(DesktopCommandLine.Describe(parsed));
            return ExitCodes.BadInput;
        }
        // --help and --version run their own actions and print to stdout.
        var invoked = parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr, EnableDefaultExceptionHandler = false });
        return invoked != 0 && code == ExitCodes.Ok ? invoked : code;
    }

    static int WriteIcons(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            foreach (var file in GameIcon.WriteFiles(folder)) stdout.WriteLine(file);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"Cannot write the icons into '{folder}': {e.Message}");
            return ExitCodes.Failed;
        }
    }
}
