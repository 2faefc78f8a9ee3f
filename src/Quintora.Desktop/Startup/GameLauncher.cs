/*
 * Runs one game session from checked options and reports how it ended as an exit code. Run proves
 * the data folder, opens the log, then obtains the storage and, unless headless, a hidden window
 * at the same time. RunHeadless or RunWindowed builds the matching host, and both hand it to
 * RunHost, which installs the app, boots it and runs it to the end. Run owns the log and the
 * storage, and RunWindowed closes the window before returning, so the stores outlive the window
 * and the log outlives both.
 */
using Microsoft.Extensions.DependencyInjection;
using Quintora.Core;
using Quintora.Desktop.Bench;
using Quintora.Desktop.Raylib;
using Quintora.Engine.Hosting;
using Quintora.Engine.Timing;
using Quintora.Merge;
using Quintora.Persistence;
using Quintora.Scenes;
using Quintora.Platform.Storage;
using Quintora.Platform.SystemServices;

namespace Quintora.Desktop.Startup;

/// <summary>
/// Starts the game for checked options, in the one safe order: the data folder proven writable, the
/// installation's lock, its stores, then the host. Everything opened is closed in reverse, whatever happens.
/// </summary>
public static class GameLauncher
{
    /// <summary>
    /// Based on the executable's folder, not the working directory, so the game can be started from
    /// anywhere.
    /// </summary>
    public static string AssetsDirectory => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Runs the game; an autoplay run's closing line goes to <paramref name="stdout"/>.</summary>
    public static int Run(DesktopOptions options, TextWriter stdout, TextWriter stderr, Func<string, string?> environment)
    {
        // Refused before the data folder is touched. A board asked for by name is an error when
        // unavailable, whereas a remembered one quietly falls back in StartBoard.
        if (options.Board is { } asked && !BoardCatalogue.Default.IsAvailable(asked))
        {
            stderr.WriteLine($"The {BoardKinds.NameOf(asked)} board is not available yet; use --board merge.");
            return ExitCodes.BadInput;
        }
        DataFolder folder;
        try
        {
            // The merge board is only a starting value here. OpenStorage picks the real board, and
            // Run then replaces this folder with the storage's own.
            folder = new DataFolder(options.DataDirectory ?? DataFolder.DefaultRoot(environment), "merge");
            folder.EnsureWritable();
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"The data folder '{options.DataDirectory}' is not a usable path: {e.Message}");
            return ExitCodes.BadInput;
        }

        // The log calls this function for each info line, so switching debugging mode on during
        // play takes effect at once. Being declared first, the log is disposed last and can still
        // take messages while the stores close.
        using var log = new DesktopLog(stderr, () => options.Debug || GameController.IsDebugMode);
        log.OpenFile(folder.LogPath);
        // RunHeadless is later given this clock through a cast to ManualWallClock, so both choices
        // must keep hanging on the same Headless flag.
        IWallClock wallClock = options.Headless ? ManualWallClock.StartingNow() : new SystemWallClock();

        // The window system's start is the longest wait there is: the stores open beside it, and the window
        // stays hidden until they are (an installation already running, or stores that fail, show none).
        RaylibWindow? window = null;
        // Held back rather than printed at once: a storage failure is reported through its own
        // exit code first, and this message is used only if the stores did open.
        string? windowError = null;
        (InstallationStorage? Storage, int Code) opened;
        if (options.Headless)
        {
            opened = OpenStorage(folder, options, log, wallClock, stderr);
        }
        else
        {
            var dataFolder = folder;
            // The stores open on a pool thread while the window is made on the calling thread,
            // which later also runs the game. The log is used from both sides meanwhile and takes
            // its own lock for each line.
            var opening = Task.Run(() => OpenStorage(dataFolder, options, log, wallClock, stderr));
            try
            {
                window = OpenWindow(options, folder, log);
            }
            catch (InvalidOperationException e)
            {
                // A failed window does not return here, because the task may already hold the
                // installation's lock; its result has to be collected so that the storage gets
                // disposed.
                windowError = e.Message;
            }
            try
            {
                // GetResult rethrows the task's own exception, where Wait or Result would wrap it
                // in an AggregateException.
                opened = opening.GetAwaiter().GetResult();
            }
            catch
            {
                // No using block owns the window yet, so it has to be closed by hand on this path
                // and on the one below.
                window?.Dispose();
                throw;
            }
        }
        if (opened.Storage is not { } storage)
        {
            window?.Dispose();
            return opened.Code;
        }

        using (storage)
        {
            // From here on the folder is the one for the board that StartOn settled on, not the
            // provisional one above.
            folder = storage.Folder;
            log.Info($"Quintora {Program.Version} on the {folder.Board} board, data in {folder.Root}");
            // An autoplay run names its seed when a rule breaks, so it always has one.
            if (options.Autoplay) options = options with { Seed = options.Seed ?? Random.Shared.Next() };
            // The line above guarantees a seed whenever autoplay is on, so Value cannot throw.
            var autoplay = options.Autoplay ? new AutoplayRun(options.Seed!.Value) : null;
            var code = options.Headless
                ? RunHeadless(options, storage, (ManualWallClock)wallClock, log, stderr, autoplay)
                : RunWindowed(options, storage, window, windowError, wallClock, log, stderr, autoplay);
            // The summary is printed even when the game failed. The host's failure outranks the
            // player's verdict: a host code of 1 is returned as 1, and only a host code of 0 lets
            // autoplay's own code through.
            if (autoplay is null) return code;
            stdout.WriteLine(autoplay.Summary);
            return code == ExitCodes.Ok ? autoplay.ExitCode : code;
        }
    }

    /// <summary>The installation's lock and stores, and the board it starts on; null and the exit code when they fail (said on stderr or in the log).</summary>
    static (InstallationStorage? Storage, int Code) OpenStorage(DataFolder folder, DesktopOptions options, DesktopLog log, IWallClock wallClock,
        TextWriter stderr)
    {
        try
        {
            // Opening comes before choosing the board, because the board played last is read from
            // the shared store.
            var storage = InstallationStorage.Open(folder, log.Warning, wallClock);
            try
            {
                storage.StartOn(BoardKinds.NameOf(StartBoard(options, storage.Shared, log)));
                return (storage, ExitCodes.Ok);
            }
            catch
            {
                // The storage is not yet in any caller's hands, so it is released here if choosing
                // the board fails. The rethrown exception then meets the handlers below, which
                // turn it into an exit code.
                storage.Dispose();
                throw;
            }
        }
        catch (DataFolderException e)
        {
            stderr.WriteLine(e.Message);
            return (null, ExitCodes.BadInput);
        }
        catch (InstanceLockedException e)
        {
            stderr.WriteLine(e.Message);
            return (null, ExitCodes.AlreadyRunning);
        }
        catch (InstanceLockUnusableException e)
        {
            stderr.WriteLine(e.Message);
            return (null, ExitCodes.BadInput);
        }
        catch (PreferenceStoreException e)
        {
            // An error in the log also goes to stderr, so the user sees this one as well as the
            // three above.
            log.Error(e.Message);
            return (null, ExitCodes.Failed);
        }
    }

    /// <summary>The window, opened hidden.</summary>
    static RaylibWindow OpenWindow(DesktopOptions options, DataFolder folder, DesktopLog log)
    {
        var settings = new WindowSettings { StatePath = folder.WindowStatePath, Verbose = options.Debug, StartsHidden = true };
        // With vertical sync off and no frame limit, a benchmark times the work of a frame instead
        // of the wait after it.
        if (BenchHooks.Unpaced) settings = settings with { VSync = false, TargetFps = 0 };
        return new RaylibWindow(settings, log.Warning, log.Info);
    }

    /// <summary>
    /// <c>--board</c> when given, else the board played last, else the merge board. A remembered board
    /// that this build cannot show falls back to the merge board.
    /// </summary>
    static BoardKind StartBoard(DesktopOptions options, IPreferenceStore shared, DesktopLog log)
    {
        // No availability test is needed here: Run has already refused a requested board that
        // cannot be played.
        if (options.Board is { } asked) return asked;
        var last = shared.GetString(Settings.LastBoardKey);
        if (last.Length == 0) return BoardKind.Merge;
        // Both an unknown name and a known but unavailable board fall through to the info line, so
        // a stale setting never stops the start.
        if (BoardKinds.TryParse(last, out var board) && BoardCatalogue.Default.IsAvailable(board)) return board;
        log.Info($"The board played last ('{last}') is not available; starting on the merge board.");
        return BoardKind.Merge;
    }

    static int RunHeadless(DesktopOptions options, InstallationStorage storage, ManualWallClock wallClock, DesktopLog log, TextWriter stderr,
        AutoplayRun? autoplay)
    {
        // These are notes, not errors: the run goes on either way, and the screenshot path is
        // dropped from the host's options.
        if (options.ExitAfterSeconds is null && !options.ScriptQuits)
            stderr.WriteLine("Note: --headless without --exit-after (or a script that ends with 'quit') runs until interrupted.");
        if (options.ScreenshotPath is not null)
            stderr.WriteLine("Note: --screenshot needs a window; there is nothing to capture with --headless.");
        // Nothing sees a headless frame, so it is laid out but not drawn.
        var host = new HeadlessHost(options.Seed ?? Random.Shared.Next(), HostOptionsFor(options, screenshot: false, draw: false),
            wallClock: wallClock);
        return RunHost(host, options, storage, log, autoplay);
    }

    static int RunWindowed(DesktopOptions options, InstallationStorage storage, RaylibWindow? window, string? windowError, IWallClock wallClock,
        DesktopLog log, TextWriter stderr, AutoplayRun? autoplay)
    {
        // Reached with the stores open; Run's using block closes them after this return.
        if (window is null)
        {
            stderr.WriteLine($"{windowError} Use --headless to run without a window.");
            return ExitCodes.Failed;
        }
        // Shown only now, when the stores are known to be open. The backend is declared after the
        // window below, so it is disposed before it.
        window.Show();
        using (window)
        using (var backend = new RaylibBackend(window, log.Warning))
        {
            var host = new GameHost(backend, HostOptionsFor(options, screenshot: true), wallClock, new SeededRandom(options.Seed));
            // The host needs the backend to be built and the backend needs the host's fonts, so
            // the fonts are handed over in this second step, before the first frame.
            backend.UseFonts(host.Engine.Fonts);
            BenchHooks.WindowOpened?.Invoke(host, backend);
            var code = RunHost(host, options, storage, log, autoplay,
                s => s.AddSingleton<IClipboard>(new RaylibClipboard(log.Warning)), new RaylibGamepadRumble());
            // Must run before the using block closes the window. RunHost turns an error in the
            // running game into a code, so the state is saved after such a failure too.
            window.SaveState();
            return code;
        }
    }

    static HostOptions HostOptionsFor(DesktopOptions options, bool screenshot, bool draw = true)
    {
        return new HostOptions
        {
            Draw = draw,
            ExitAfterSeconds = options.ExitAfterSeconds,
            Script = options.Script,
            ScreenshotPath = screenshot ? options.ScreenshotPath : null,
            // Beside the game's column in a wide window: the game's own background, so the column reads as one screen.
            ClearColor = Quintora.Scenes.GameArt.Palette.Background,
        };
    }

    static int RunHost(GameHost host, DesktopOptions options, InstallationStorage storage, DesktopLog log, AutoplayRun? autoplay,
        Action<IServiceCollection>? services = null, Quintora.Device.Vibration.IHapticDevice? haptics = null)
    {
        // Attached before the app is installed, so that messages from installing and booting reach
        // the log file too.
        host.Engine.Log.AddSink(log.Write);
        var env = new AppEnvironment
        {
            AssetsDirectory = AssetsDirectory,
            Store = storage.Store,
            SharedStore = storage.Shared,
            BoardStores = storage.Board,
            Board = storage.Folder.Board,
            Folder = storage.Folder,
            DeviceId = InstallationId.LoadOrCreate(storage.Folder, log.Warning),
            Debug = options.Debug,
            Seed = options.Seed,
            RemoteConfigFile = options.RemoteConfigPath,
            AnalyticsCheckFails = options.AnalyticsCheckFails,
            AdsMode = options.AdsMode,
            Autoplay = autoplay,
            ConfigureServices = services,
            Haptics = haptics,
        };
        // The quit is posted to the engine's main thread instead of being carried out in the
        // signal's callback. Run then returns in the ordinary way and the stores are closed as on
        // a normal quit.
        using var signals = new QuitSignals(signal => host.Engine.MainThread.Post(() =>
        {
            log.Info($"{signal} received: quitting");
            host.Engine.Quit();
        }));
        try
        {
            // The order matters: the app is installed into the host, the host is booted, and only
            // then does Run loop until the game quits.
            QuintoraApp.Install(host, env);
            host.Boot(0);
            var code = host.Run();
            foreach (var failed in host.ScreenshotFailures) log.Error($"The screenshot '{failed}' was not saved.");
            // A lost screenshot turns success into failure, but a code that already reports a
            // problem is kept.
            return host.ScreenshotFailures.Count > 0 && code == ExitCodes.Ok ? ExitCodes.Failed : code;
        }
        catch (Exception e)
        {
            log.Error($"The game stopped on an error: {e}");
            // Whatever was written so far is committed; make it durable before leaving.
            try
            {
                // Guarded separately, so that a failing flush is logged and the first error still
                // decides the exit code.
                storage.Flush();
            }
            catch (Exception flush)
            {
                log.Error($"Saving after the error failed too: {flush.Message}");
            }
            return ExitCodes.Failed;
        }
    }
}
