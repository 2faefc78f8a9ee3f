using Quintora.Core;
using Quintora.Engine.Hosting;
using Quintora.Platform.Ads;

namespace Quintora.Ads;

/// <summary>
/// The ad wrapper's log, with its own threshold (not the debug switch): above
/// <see cref="MediationLogLevel.Debug"/> every line is dropped. Information reads "[Admestra] {0}",
/// warnings and errors "[Admestra]  {0}" (two spaces).
/// </summary>
public static class Logger
{
    const MediationLogLevel DefaultLevel = MediationLogLevel.Debug;

    public static MediationLogLevel LogLevel { get; set; } = DefaultLevel;

    /// <summary>Whether lines are written: callers that put a line together ask first, so a line no one reads costs nothing.</summary>
    public static bool Enabled => (int)LogLevel <= (int)MediationLogLevel.Debug;

    public static void Log(string message)
    {
        if (Enabled) Write(Engine.Hosting.LogLevel.Info, "[Admestra] " + message);
    }

    public static void LogWarning(string message)
    {
        if (Enabled) Write(Engine.Hosting.LogLevel.Warning, "[Admestra]  " + message);
    }

    public static void LogError(string message)
    {
        if (Enabled) Write(Engine.Hosting.LogLevel.Error, "[Admestra]  " + message);
    }

    static void Write(Engine.Hosting.LogLevel level, string line)
    {
        if (GameRuntime.IsInstalled) GameRuntime.Log.Write(level, line);
    }

    internal static void ResetStatics() => LogLevel = DefaultLevel;
}
