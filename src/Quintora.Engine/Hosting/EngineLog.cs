namespace Quintora.Engine.Hosting;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine's log: lines go to every sink (stderr, a file, a test's list).</summary>
public sealed class EngineLog
{
    readonly List<Action<LogLevel, string>> _sinks = [];

    public void AddSink(Action<LogLevel, string> sink) => _sinks.Add(sink);
    public void RemoveSink(Action<LogLevel, string> sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);
    public void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public void Write(LogLevel level, string message)
    {
        foreach (var s in _sinks) s(level, message);
    }
}
