using System.Globalization;
using Quintora.Engine.Hosting;
using Quintora.Platform.Storage;

namespace Quintora.Desktop.Startup;

/// <summary>
/// Where the log goes: warnings and errors (and info while <paramref name="verbose"/> says so: with
/// --debug, or once debugging mode is switched on) to stderr, every line with a timestamp to the board's
/// log file. Logging never stops the game: a line that cannot be written (a full disk, a closed stderr)
/// is dropped and counted, and the file says how many once writing works again.
/// </summary>
public sealed class DesktopLog(TextWriter stderr, Func<bool> verbose) : IDisposable
{
    /// <summary>A log file past this size is moved aside at start, so it never grows without end.</summary>
    const long MaxFileBytes = 1 << 20;

    readonly object _gate = new();
    LineFile? _file;
    int _dropped;
    string? _dropReason;

    public void OpenFile(string path)
    {
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".old", overwrite: true);
            var file = LineFile.Open(path);
            lock (_gate) _file = file;
            if (file.DroppedTornBytes > 0) Warning($"The log file '{path}' ended in a torn line; cut its {file.DroppedTornBytes} bytes.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"Cannot write the log file '{path}': {e.Message}");
        }
    }

    /// <summary>Writes to <paramref name="file"/> instead of a path (tests use a file that fails on demand).</summary>
    internal void UseFile(LineFile file)
    {
        lock (_gate) _file = file;
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level != LogLevel.Info || verbose()) ToStderr($"quintora: {Name(level)}: {message}");
            if (_file is null) return;
            var stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            try
            {
                if (_dropped > 0)
                {
                    _file.Append($"{stamp} warning {_dropped} log line{(_dropped == 1 ? " was" : "s were")} not written ({_dropReason})");
                    _dropped = 0;
                    _dropReason = null;
                }
                _file.Append($"{stamp} {Name(level)} {message}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _dropped++;
                _dropReason ??= e.Message;
            }
        }
    }

    void ToStderr(string line)
    {
        try
        {
            stderr.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere to say it: the file keeps the line.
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
