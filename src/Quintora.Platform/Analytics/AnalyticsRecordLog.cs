using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quintora.Engine.Timing;

namespace Quintora.Platform.Analytics;

/// <summary>
/// What one desktop analytics service received: one JSON object per line, appended to its file through a
/// writer kept open (so a call costs a buffered write, never an open or a sync), or kept in memory when
/// there is no file. Records are built on the main thread; <see cref="Flush"/> may come from anywhere.
/// </summary>
public sealed class AnalyticsRecordLog : IDisposable
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly IWallClock _clock;
    readonly Action<string>? _warn;
    readonly ArrayBufferWriter<byte> _buffer = new(512);
    readonly Utf8JsonWriter _json;
    readonly List<string>? _lines;
    readonly object _gate = new();
    FileStream? _file;
    bool _failed;
    bool _disposed;

    /// <param name="path">The file to append to; null keeps the records in memory (<see cref="Lines"/>).</param>
    public AnalyticsRecordLog(string? path, IWallClock clock, Action<string>? warn = null)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
        _clock = clock;
        _warn = warn;
        _json = new Utf8JsonWriter(_buffer, Options);
        if (Path is null) _lines = [];
    }

    public string? Path { get; }

    /// <summary>The records kept in memory, oldest first; empty when they go to a file.</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)_lines ?? [];

    /// <summary>Starts a record with its time and call; write the record's own fields, then <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(string call)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteString("time", _clock.UtcNow);
        _json.WriteString("call", call);
        return _json;
    }

    public void End()
    {
        _json.WriteEndObject();
        _json.Flush();
        lock (_gate)
        {
            if (_disposed) return;
            if (_lines is not null)
            {
                _lines.Add(Encoding.UTF8.GetString(_buffer.WrittenSpan));
                return;
            }
            if (_failed) return;
            try
            {
                _file ??= Open(Path!);
                _file.Write(_buffer.WrittenSpan);
                _file.WriteByte((byte)'\n');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The game goes on without this file; one warning says why it stopped growing.
                _failed = true;
                _warn?.Invoke($"Analytics records for {Path} are no longer written: {e.Message}");
            }
        }
    }

    /// <summary>Pushes buffered records to the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_file is null || _failed) return;
            try
            {
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                _warn?.Invoke($"Analytics records for {Path} could not be written: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        Flush();
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (IOException) { }
            _file = null;
        }
        // The JSON writer stays usable: a call that comes after the close is simply not recorded.
    }

    static FileStream Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 16 * 1024);
    }
}
