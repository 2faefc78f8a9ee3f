namespace Quintora.Engine.Hosting;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: lines go to every sink (stderr, a file, a test's list).</summary>
public sealed class EngineLog
{
    readonly List<Action<LogLevel, string>> _sinks = [];
    readonly HashSet<string> _warnedOnce = [];

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);
    public void RemoveSink(Action<LogLevel, string> sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>
    /// A warning about a lasting condition that every new screen would find again (a missing helper
    /// program): the first is a warning, the repeats only info lines, so the console shows it once.
    /// </summary>
    public void WarningOnce(string message)
    {
        bool first;
        lock (_warnedOnce) first = _warnedOnce.Add(message);
        Write(first ? LogLevel.Warning : LogLevel.Info, message);
    }

    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public void Write(LogLevel level, string message)
    {
        foreach (var s in _sinks) s(level, message);
    }
}
