using System.Globalization;
using Quintora.Engine.Hosting;

namespace Quintora.Core;

/// <summary>
/// The debug log: silent unless debugging mode is on. Lines go to the engine's log. A caught error that a
/// normal run must still show goes through <see cref="WarnCaught"/> as well.
/// </summary>
public static class Debugging
{
    /// <summary>Switches debugging mode on; nothing switches it off again.</summary>
    public static void ActiveDebuggingMode() => GameController.IsDebugMode = true;

    public static void Log(object? message)
    {
        if (GameController.IsDebugMode) Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, "GameLog: {0}", message));
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (GameController.IsDebugMode) Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, args));
    }

    // With one to five values the values are boxed only when the line is written: most runs write none.
    public static void LogFormat<T0>(string format, T0 arg0)
    {
        if (GameController.IsDebugMode) LogFormat(format, new object?[] { arg0 });
    }

    public static void LogFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (GameController.IsDebugMode) LogFormat(format, new object?[] { arg0, arg1 });
    }

    public static void LogFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (GameController.IsDebugMode) LogFormat(format, new object?[] { arg0, arg1, arg2 });
    }

    public static void LogFormat<T0, T1, T2, T3>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3)
    {
        if (GameController.IsDebugMode) LogFormat(format, new object?[] { arg0, arg1, arg2, arg3 });
    }

    public static void LogFormat<T0, T1, T2, T3, T4>(string format, T0 arg0, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (GameController.IsDebugMode) LogFormat(format, new object?[] { arg0, arg1, arg2, arg3, arg4 });
    }

    public static void LogError(object? message)
    {
        if (GameController.IsDebugMode) Write(LogLevel.Error, Convert.ToString(message, CultureInfo.InvariantCulture) ?? "");
    }

    public static void LogWarning(object? message)
    {
        if (GameController.IsDebugMode) Write(LogLevel.Warning, Convert.ToString(message, CultureInfo.InvariantCulture) ?? "");
    }

    public static void LogException(Exception exception)
    {
        if (GameController.IsDebugMode) Write(LogLevel.Error, exception.ToString());
    }

    /// <summary>
    /// A caught exception as a warning in the game's log, outside debugging mode (whose own lines already
    /// show it), so an error the game survives is never invisible in a normal run.
    /// </summary>
    public static void WarnCaught(Exception exception)
    {
        if (!GameController.IsDebugMode) Write(LogLevel.Warning, $"Caught {exception.GetType().Name}: {exception.Message}");
    }

    /// <summary>Where lines go when no game is installed (tests that use a static alone).</summary>
    public static Action<LogLevel, string>? FallbackSink { get; set; }

    static void Write(LogLevel level, string line)
    {
        if (GameRuntime.IsInstalled) GameRuntime.Log.Write(level, line);
        else FallbackSink?.Invoke(level, line);
    }

    internal static void Reset() => FallbackSink = null;
}
