using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quintora.Engine.Timing;
using Quintora.Platform.Storage;

namespace Quintora.Platform.Analytics;

/// <summary>
/// What one desktop analytics service received: one JSON object per line, appended to its file kept open,
/// each record in one write (so a call costs a write, never an open or a sync, and a killed process
/// never leaves half a record for the next run to append onto), or kept in memory when there is no file. Records are built on the main thread; <see cref="Flush"/> may come from anywhere.
/// </summary>
public sealed class AnalyticsRecordLog : IDisposable
{
    static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly IWallClock _clock;
    readonly Func<string>? _board;
    readonly Action<string>? _warn;
    // Room for an ad impression's record, the longest one a game in play sends, so none grows it in play.
    readonly ArrayBufferWriter<byte> _buffer = new(8192);
    readonly Utf8JsonWriter _json;
    readonly List<string>? _lines;
    // Kept records wait here as bytes and become text only when read, so keeping one costs no allocation.
    // Each one is its length (four bytes) and then its bytes; the one buffer is sized for hundreds of records.
    readonly ArrayBufferWriter<byte>? _unread;
    readonly object _gate = new();
    LineFile? _file;
    /// <summary>Records kept while the file cannot be written; past this many the oldest kept stay and newer ones are counted.</summary>
    const int MaxHeld = 10_000;

    readonly Queue<byte[]> _held = new();
    int _lost;
    bool _failed;
    bool _disposed;

    /// <param name="path">The file to append to; null keeps the records in memory (<see cref="Lines"/>).</param>
    /// <param name="board">Names the board each record comes from (a field of our own); null leaves it out.</param>
    public AnalyticsRecordLog(string? path, IWallClock clock, Action<string>? warn = null, Func<string>? board = null)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
        _clock = clock;
        _warn = warn;
        _board = board;
        _json = new Utf8JsonWriter(_buffer, Options);
        if (Path is null)
        {
            _lines = [];
            _unread = new ArrayBufferWriter<byte>(64 * 1024);
        }
    }

    public string? Path { get; }

    /// <summary>The records kept in memory, oldest first; empty when they go to a file.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (_lines is null) return [];
            lock (_gate)
            {
                var unread = _unread!.WrittenSpan;
                while (unread.Length > 0)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(unread);
                    _lines.Add(Encoding.UTF8.GetString(unread.Slice(4, length)));
                    unread = unread[(4 + length)..];
                }
                _unread.ResetWrittenCount();
                return _lines;
            }
        }
    }

    /// <summary>Starts a record with its time and call; write the record's own fields, then <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(string call)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteString("time", _clock.UtcNow);
        _json.WriteString("call", call);
        if (_board is not null) _json.WriteString("board", _board());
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
                BinaryPrimitives.WriteInt32LittleEndian(_unread!.GetSpan(4), _buffer.WrittenCount);
                _unread.Advance(4);
                _unread.Write(_buffer.WrittenSpan);
                return;
            }
            // Held records go first, so the file keeps the order they came in.
            if ((_held.Count > 0 && !TryWriteHeld()) || !TryWrite(_buffer.WrittenSpan)) Hold(_buffer.WrittenSpan);
        }
    }

    // A failed write (a full disk, a file that cannot be opened) keeps the record for a later try, so an
    // outage loses nothing up to the cap; one warning says when it starts and one when it ends.
    bool TryWrite(ReadOnlySpan<byte> record)
    {
        try
        {
            _file ??= Open(Path!);
            _file.Append(record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failed) _warn?.Invoke($"Analytics records for {Path} cannot be written for now; keeping them until they can: {e.Message}");
            _failed = true;
            return false;
        }
    }

    bool TryWriteHeld()
    {
        while (_held.Count > 0)
        {
            if (!TryWrite(_held.Peek())) return false;
            _held.Dequeue();
        }
        _failed = false;
        _warn?.Invoke(_lost == 0
            ? $"Analytics records for {Path} are written again; none was lost."
            : $"Analytics records for {Path} are written again; {_lost} did not fit in memory meanwhile and were lost.");
        _lost = 0;
        return true;
    }

    void Hold(ReadOnlySpan<byte> record)
    {
        if (_held.Count < MaxHeld) _held.Enqueue(record.ToArray());
        else _lost++;
    }

    /// <summary>Makes the records written so far durable.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_file is null) return;
            try
            {
                _file.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _warn?.Invoke($"Analytics records for {Path} could not be made durable: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            if (_held.Count + _lost > 0)
                _warn?.Invoke($"Analytics records for {Path}: {_held.Count + _lost} could not be written before the close and are lost.");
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

    LineFile Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var file = LineFile.Open(path);
        if (file.DroppedTornBytes > 0) _warn?.Invoke($"Analytics records for {path} ended in a torn record; cut its {file.DroppedTornBytes} bytes.");
        return file;
    }
}
