/*
 * Declares the executable's options and turns a clean parse into a DesktopOptions record. While
 * System.CommandLine reads the arguments, the custom parsers here check single values and put any
 * complaint on the parse result. Bind then takes a result without errors and makes the checks that
 * need the file system, stopping at the first problem; Describe words a parse that failed. The
 * option fields tie this together: the constructor registers them on Root and Bind looks values up
 * by the same instances, so the result must come from this object's Root.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quintora.Engine.Hosting;
using Quintora.Platform.Storage;

namespace Quintora.Desktop.Startup;

/// <summary>
/// The options of the executable. Parsing checks everything that can be checked without touching
/// the disk's data folder, the script included, so bad input fails before anything is written.
/// </summary>
public sealed class DesktopCommandLine
{
    public const string HelpHint = "Run with --help to see the options.";

    readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Folder for saved games, settings and logs (default: $XDG_DATA_HOME/quintora, else ~/.local/share/quintora).",
        HelpName = "DIR",
    };

    /// <summary>
    /// Nullable, so that an absent option stays apart from a chosen board: null lets the launcher
    /// go on to the board played last.
    /// </summary>
    readonly Option<Quintora.Core.BoardKind?> _board = new("--board")
    {
        Description = "The board to play: merge or block (default: the one played last, else merge).",
        HelpName = "merge|block",
        CustomParser = ParseBoard,
    };

    readonly Option<int?> _seed = new("--seed")
    {
        Description = "Seed for the game's random numbers, for a reproducible game.",
        HelpName = "N",
        CustomParser = ParseSeed,
    };

    readonly Option<bool> _debug = new("--debug") { Description = "Start with debugging mode on and log info lines to stderr." };

    readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window, at fixed 1/60 s frames as fast as possible (tests and scripts).",
    };

    readonly Option<string?> _script = new("--script")
    {
        Description = "Play pointer and key input from FILE: wait S, tap X Y, drag X1 Y1 X2 Y2 S, key NAME, screenshot FILE, quit.",
        HelpName = "FILE",
    };

    readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Save a PNG of the window to FILE when the script ends (or after one second without a script).",
        HelpName = "FILE",
    };

    readonly Option<double?> _exitAfter = new("--exit-after")
    {
        Description = "Quit after SECONDS of game time, saving as on a normal quit.",
        HelpName = "SECONDS",
        CustomParser = ParseSeconds,
    };

    readonly Option<string?> _remoteConfig = new("--remote-config")
    {
        Description = "Read remote configuration values from FILE (a JSON object of key to text) instead of the data folder's remote-config.json.",
        HelpName = "FILE",
    };

    /// <summary>
    /// Kept as text rather than a flag. Bind compares it with "fail", so an absent option (null)
    /// and "ok" both leave the check succeeding.
    /// </summary>
    readonly Option<string?> _analyticsCheck = new("--analytics-check")
    {
        Description = "ok (default) or fail: make the analytics start-up check report the services unavailable.",
        HelpName = "ok|fail",
        CustomParser = ParseCheck,
    };

    readonly Option<Quintora.Core.AdsMode?> _ads = new("--ads")
    {
        Description = "How the simulated ad network answers: fill (default: every request fills after about a second), nofill, or offline.",
        HelpName = "fill|nofill|offline",
        CustomParser = ParseAds,
    };

    readonly Option<bool> _autoplay = new("--autoplay")
    {
        Description = "A simple player plays the merge board, restarting after each game over; at the end one line says games, turns and best score. A broken rule exits with code 3.",
    };

    readonly Option<bool> _bench = new("--bench") { Hidden = true, Description = "Measure start-up and frame times." };
    readonly Option<bool> _benchBare = new("--bench-bare") { Hidden = true, Description = "Time a bare window's first frame." };
    readonly Option<bool> _benchStart = new("--bench-start") { Hidden = true, Description = "Time the game's first board frame." };
    readonly Option<bool> _benchPlay = new("--bench-play") { Hidden = true, Description = "Measure the frames of a played game." };
    readonly Option<bool> _checkText = new("--check-text") { Hidden = true, Description = "Measure drawn labels against their layout in the window." };
    readonly Option<string?> _writeIcons = new("--write-icons") { Hidden = true, Description = "Write the icon files into DIR and exit.", HelpName = "DIR" };

    public DesktopCommandLine()
    {
        // The parser accepts only what is registered here. A new option takes three edits: its
        // field, an entry in this list and a line in Bind.
        Root = new RootCommand("Quintora, a casual puzzle game.")
        {
            _board, _dataDir, _seed, _debug, _headless, _script, _screenshot, _exitAfter, _remoteConfig, _analyticsCheck, _ads, _autoplay, _bench, _benchBare, _benchStart, _benchPlay, _writeIcons, _checkText,
        };
    }

    public RootCommand Root { get; }

    /// <summary>
    /// Turns a parse without errors into options, reading and checking the script; null with
    /// <paramref name="error"/> set (one line) when something is wrong.
    /// </summary>
    public DesktopOptions? Bind(ParseResult result, out string? error)
    {
        error = null;
        // A switch that was not given reads as false and an absent nullable option as null; only
        // the ads mode gets its default here. The screenshot path, the remote configuration path
        // and the parsed script are left out on purpose, because each is filled in below once its
        // check has passed.
        var options = new DesktopOptions
        {
            DataDirectory = result.GetValue(_dataDir),
            Board = result.GetValue(_board),
            Seed = result.GetValue(_seed),
            Debug = result.GetValue(_debug),
            Headless = result.GetValue(_headless),
            ScriptPath = result.GetValue(_script),
            ExitAfterSeconds = result.GetValue(_exitAfter),
            AnalyticsCheckFails = result.GetValue(_analyticsCheck) == "fail",
            AdsMode = result.GetValue(_ads) ?? Quintora.Core.AdsMode.Fill,
            Autoplay = result.GetValue(_autoplay),
            Bench = result.GetValue(_bench),
            BenchBare = result.GetValue(_benchBare),
            BenchStart = result.GetValue(_benchStart),
            BenchPlay = result.GetValue(_benchPlay),
            IconFolder = result.GetValue(_writeIcons),
            CheckText = result.GetValue(_checkText),
        };
        // The pattern matches an empty string but not null, so leaving the option out passes while
        // --write-icons "" is refused. The data folder below is tested the same way.
        if (options.IconFolder is { Length: 0 })
        {
            error = "--write-icons needs a folder.";
            return null;
        }
        if (options.DataDirectory is { Length: 0 })
        {
            error = "--data-dir needs a folder.";
            return null;
        }
        // The file need not exist yet, but the path must resolve and must not be an existing
        // folder. Run from /tmp, --screenshot out.png is stored as /tmp/out.png, so the result no
        // longer depends on the working directory.
        if (result.GetValue(_screenshot) is { } shot)
        {
            if (shot.Length == 0 || !TryFullPath(shot, out var full))
            {
                error = $"--screenshot needs a file name, not '{shot}'.";
                return null;
            }
            options = options with { ScreenshotPath = full };
        }
        if (result.GetValue(_remoteConfig) is { } remote)
        {
            // An empty name also ends here: GetFullPath throws on it and TryFullPath turns that
            // into false. A folder takes the same way out.
            if (!TryFullPath(remote, out var full) || !File.Exists(full))
            {
                error = $"Remote configuration file not found: '{remote}'.";
                return null;
            }
            // A non-null result is the reason the file cannot be read, and it goes into the
            // message. Existence was tested first, so a missing file gets the plainer message
            // above.
            if (RegularFile.Problem(full) is { } problem)
            {
                error = $"The remote configuration file cannot be read: {problem}";
                return null;
            }
            options = options with { RemoteConfigPath = full };
        }
        if (options.ScriptPath is { } path)
        {
            // LoadScript writes straight into Bind's own error, setting it to null on success and
            // to the message on failure, so nothing has to be copied before returning.
            var script = LoadScript(path, options.Headless, out error);
            if (script is null) return null;
            options = options with { Script = script };
        }
        return options;
    }

    /// <summary>The one line to print for a failed parse.</summary>
    public static string Describe(ParseResult result)
    {
        // Unmatched tokens go before the parser's own messages, so a mistyped option is named. For
        // '--sed 5' the first token is '--sed', which starts with a dash and is reported as an
        // unknown option; a stray 'foo' becomes an unexpected argument.
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            return token.StartsWith('-')
                ? $"Unknown option '{token}'. {HelpHint}"
                : $"Unexpected argument '{token}'. {HelpHint}";
        }
        // The fixed text covers a result that holds no errors, where indexing the list would
        // throw.
        var message = result.Errors.Count > 0 ? result.Errors[0].Message : "The command line could not be read.";
        return $"{message} {HelpHint}";
    }

    /// <summary>A script past this size is refused: no hand-written or generated script comes near it.</summary>
    public const int MaxScriptBytes = 4 << 20;

    /// <summary>
    /// Returns the parsed commands with a null error, or null with the error set; Bind relies on
    /// exactly one of the two being null.
    /// </summary>
    static IReadOnlyList<ScriptCommand>? LoadScript(string path, bool headless, out string? error)
    {
        error = null;
        string text;
        try
        {
            // The limit passed in is 4 << 20, which is 4,194,304 bytes.
            text = RegularFile.ReadText(path, MaxScriptBytes);
        }
        catch (FileNotFoundException)
        {
            // FileNotFoundException is itself an IOException, so its handler must stay ahead of
            // the general one to be reached.
            error = $"Script file not found: '{path}'.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Whether the path is a folder is asked only after the read has failed, to replace the
            // system's message with a clearer one.
            error = Directory.Exists(path) ? $"The script '{path}' is a folder, not a file." : $"Cannot read the script: {e.Message}";
            return null;
        }
        try
        {
            var script = Script.Parse(text, path);
            // Without a window there is no frame to save; refused now rather than failing at the end.
            if (headless && script.FirstOrDefault(c => c.Kind == ScriptCommandKind.Screenshot) is { } shot)
            {
                // FirstOrDefault finds the earliest screenshot command, so the message points at
                // its line, in the form 'demo.txt:12: ...'.
                error = $"{path}:{shot.Line}: 'screenshot' needs a window; run without --headless (under xvfb-run on a machine without a desktop).";
                return null;
            }
            return script;
        }
        catch (ScriptException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// True means the path resolved and is not an existing folder; it does not mean the file
    /// exists, so a caller that needs that must test it, as Bind does for the remote configuration.
    /// </summary>
    static bool TryFullPath(string path, out string full)
    {
        try
        {
            full = Path.GetFullPath(path);
            return !Directory.Exists(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            full = "";
            return false;
        }
    }

    /// <summary>
    /// Null has two meanings in these parsers: without an added error no value was given, and with
    /// one the value was bad. The error is what marks the parse as failed. Matching is exact, so
    /// 'Fill' is refused.
    /// </summary>
    static Quintora.Core.AdsMode? ParseAds(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        switch (text)
        {
            case "fill": return Quintora.Core.AdsMode.Fill;
            case "nofill": return Quintora.Core.AdsMode.NoFill;
            case "offline": return Quintora.Core.AdsMode.Offline;
        }
        r.AddError($"--ads takes fill, nofill or offline, not '{text}'.");
        return null;
    }

    static Quintora.Core.BoardKind? ParseBoard(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // This settles only whether the name is known. Whether that board can be played is decided
        // later, in GameLauncher.Run.
        if (Quintora.Core.BoardKinds.TryParse(text, out var board)) return board;
        r.AddError($"--board takes merge or block, not '{text}'.");
        return null;
    }

    static string? ParseCheck(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        if (text is "ok" or "fail") return text;
        r.AddError($"--analytics-check takes ok or fail, not '{text}'.");
        return null;
    }

    static int? ParseSeed(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // Only a leading sign is allowed besides digits: '-7' is read, while '1.5', '1,000' and '
        // 5' are refused. So is 2147483648, one past the largest int, with the same message.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) return seed;
        r.AddError($"--seed needs a whole number, not '{text}'.");
        return null;
    }

    static double? ParseSeconds(ArgumentResult r)
    {
        if (r.Tokens.Count == 0) return null;
        var text = r.Tokens[0].Value;
        // The invariant culture makes the point the decimal mark on every machine. '0.5' and '1e1'
        // (10 seconds) are read, while 'NaN' and 'Infinity' parse as doubles and are turned away
        // by the finite test.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds))
        {
            r.AddError($"--exit-after needs a number of seconds, not '{text}'.");
            return null;
        }
        // Zero is allowed. NaN would slip through this comparison, which is why the finite test
        // has to come first.
        if (seconds < 0)
        {
            r.AddError($"--exit-after cannot be negative ({text}).");
            return null;
        }
        return seconds;
    }
}
