using System.Globalization;
using Quintora.Engine.Hosting;

namespace Quintora.Desktop.Startup;

/// <summary>
/// Where the log goes: warnings and errors (and info while <paramref name="verbose"/> says so: with
/// --debug, or once debugging mode is switched on) to stderr, every line with a timestamp to the board's
/// log file. Log lines are rare, so a plain auto-flushed writer is enough.
/// </summary>
public sealed class DesktopLog(TextWriter stderr, Func<bool> verbose) : IDisposable
{
    /// <summary>A log file past this size is moved aside at start, so it never grows without end.</summary>
    const long MaxFileBytes = 1 << 20;

    readonly object _gate = new();
    StreamWriter? _file;

    public void OpenFile(string path)
    {
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (_gate) _file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Cannot write the log file '{path}': {e.Message}");
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level != LogLevel.Info || verbose()) stderr.WriteLine($"quintora: {Name(level)}: {message}");
            _file?.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Name(level)} {message}");
        }
    }

    static string Name(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
