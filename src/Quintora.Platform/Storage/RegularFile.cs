using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quintora.Platform.Storage;

/// <summary>
/// Opens files the user can put anything in place of. A pipe in place of a file would block the open
/// (or the read) for ever and a device could be read without end, so files are opened without
/// blocking, anything but a regular file is refused, and a read stops at a size cap.
/// </summary>
public static partial class RegularFile
{
    // Flag values shared by every Linux architecture the runtime supports.
    const int ReadOnly = 0, ReadWrite = 2, Create = 0x40, NonBlocking = 0x800, CloseOnExec = 0x80000;
    const int NoEntry = 2, Denied = 13, NotPermitted = 1;

    /// <summary>The whole file as UTF-8 text.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there (or a link points nowhere).</exception>
    /// <exception cref="IOException">A folder, a pipe, a device, larger than <paramref name="maxBytes"/>, or unreadable.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string ReadText(string path, int maxBytes)
    {
        using var stream = Open(path, ReadOnly, FileAccess.Read);
        // One byte past the cap tells a file at the cap from a larger one.
        var bytes = new byte[Math.Min(maxBytes + 1, 64 * 1024)];
        var count = 0;
        int read;
        while ((read = stream.Read(bytes, count, bytes.Length - count)) > 0)
        {
            count += read;
            if (count > maxBytes) throw new IOException($"'{path}' is larger than {Size(maxBytes)}.");
            if (count == bytes.Length) Array.Resize(ref bytes, Math.Min(bytes.Length * 2, maxBytes + 1));
        }
        var text = Encoding.UTF8.GetString(bytes, 0, count);
        return text.StartsWith('\uFEFF') ? text[1..] : text;
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a regular file (missing included); null when it can.</summary>
    public static string? Problem(string path)
    {
        try
        {
            Open(path, ReadOnly, FileAccess.Read).Dispose();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Writes the whole file beside <paramref name="path"/> and moves it in, so a crash mid-write leaves the
    /// old one. Whatever sits where the temporary file goes (a pipe would block the write) is removed first.
    /// </summary>
    /// <exception cref="IOException">The file could not be written or moved in.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        var temp = path + ".tmp";
        File.Delete(temp);
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write)) stream.Write(content);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Opens (or creates) a regular file to read and write, unbuffered.</summary>
    /// <exception cref="IOException">A folder, a pipe or a device is in the way, or it cannot be opened.</exception>
    public static FileStream OpenForAppend(string path) => Open(path, ReadWrite | Create, FileAccess.ReadWrite);

    static FileStream Open(string path, int flags, FileAccess access)
    {
        if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file.");
        if (OperatingSystem.IsWindows())
            return new FileStream(path, (flags & Create) != 0 ? FileMode.OpenOrCreate : FileMode.Open, access, FileShare.ReadWrite, bufferSize: 0);

        var fd = OpenNative(path, flags | NonBlocking | CloseOnExec, 0b110_100_100);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                NoEntry => new FileNotFoundException($"'{path}' does not exist.", path),
                Denied or NotPermitted => new UnauthorizedAccessException($"'{path}': {why}"),
                _ => new IOException($"'{path}': {why}"),
            };
        }
        var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, bufferSize: 0);
        // Only a regular file can seek here; a pipe or socket cannot.
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"'{path}' is a pipe or socket, not a regular file.");
        }
        return stream;
    }

    static string Size(int bytes) => bytes >= 1 << 20 ? $"{bytes >> 20} MB" : bytes >= 1 << 10 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags, int mode);
}
