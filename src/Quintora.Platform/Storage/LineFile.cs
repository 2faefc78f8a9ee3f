using System.Text;

namespace Quintora.Platform.Storage;

/// <summary>
/// A file of text lines in which a reader never meets half a line: each line goes to the OS in one
/// unbuffered write with its newline (a killed process leaves whole lines), a write that fails halfway
/// (a full disk) is cut back off, and a torn last line left by an older writer is cut at open.
/// </summary>
public sealed class LineFile : IDisposable
{
    readonly Stream _stream;
    // Room for the longest line a game in play writes (an ad impression's analytics record), so none grows it then.
    byte[] _buffer = new byte[8192];
    // Set when a failed write could not be cut back: the next line must start on a line of its own.
    bool _mayBeTorn;

    public LineFile(Stream stream)
    {
        _stream = stream;
        DroppedTornBytes = CutTornEnd();
    }

    /// <summary>How many bytes of a torn last line were cut at open (0 when the file ended whole).</summary>
    public long DroppedTornBytes { get; }

    /// <summary>Opens (or creates) <paramref name="path"/> for appending; it must be a regular file or not exist.</summary>
    /// <exception cref="IOException">The path is a folder, a pipe or a device, or cannot be opened.</exception>
    public static LineFile Open(string path)
    {
        var stream = RegularFile.OpenForAppend(path);
        try
        {
            return new LineFile(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Appends one line (without its newline) in a single write.</summary>
    /// <exception cref="IOException">The write failed; the file holds none of the line.</exception>
    public void Append(ReadOnlySpan<byte> line)
    {
        var start = Reserve(line.Length);
        line.CopyTo(_buffer.AsSpan(start));
        WriteOut(start + line.Length);
    }

    /// <inheritdoc cref="Append(ReadOnlySpan{byte})"/>
    public void Append(string line)
    {
        var start = Reserve(Encoding.UTF8.GetMaxByteCount(line.Length));
        WriteOut(start + Encoding.UTF8.GetBytes(line, _buffer.AsSpan(start)));
    }

    /// <summary>Makes what was written durable (a power cut keeps it).</summary>
    public void Flush()
    {
        if (_stream is FileStream file) file.Flush(flushToDisk: true);
        else _stream.Flush();
    }

    public void Dispose() => _stream.Dispose();

    // Room for a leading newline, the line and its own newline; returns where the line goes.
    int Reserve(int length)
    {
        if (_buffer.Length < length + 2) _buffer = new byte[Math.Max(length + 2, _buffer.Length * 2)];
        if (!_mayBeTorn) return 0;
        _buffer[0] = (byte)'\n';
        return 1;
    }

    void WriteOut(int end)
    {
        _buffer[end] = (byte)'\n';
        // Other writers may have appended since: always write at the current end.
        var before = _stream.CanSeek ? _stream.Seek(0, SeekOrigin.End) : -1;
        try
        {
            _stream.Write(_buffer, 0, end + 1);
            _mayBeTorn = false;
        }
        catch (IOException)
        {
            try
            {
                if (before >= 0) _stream.SetLength(before);
            }
            catch (IOException)
            {
                _mayBeTorn = true;
            }
            throw;
        }
    }

    long CutTornEnd()
    {
        if (!_stream.CanSeek || !_stream.CanRead) return 0;
        var length = _stream.Length;
        var chunk = new byte[4096];
        for (var end = length; end > 0;)
        {
            var start = Math.Max(0, end - chunk.Length);
            _stream.Seek(start, SeekOrigin.Begin);
            _stream.ReadExactly(chunk, 0, (int)(end - start));
            var newline = Array.LastIndexOf(chunk, (byte)'\n', (int)(end - start - 1));
            if (newline >= 0)
            {
                var whole = start + newline + 1;
                if (whole < length) _stream.SetLength(whole);
                return length - whole;
            }
            end = start;
        }
        if (length > 0) _stream.SetLength(0);
        return length;
    }
}
