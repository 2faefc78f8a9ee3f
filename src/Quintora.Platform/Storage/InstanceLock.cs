using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quintora.Platform.Storage;

/// <summary>
/// Keeps a second game off an installation (its data root). Two exclusive advisory locks (flock) are
/// held, which the kernel drops when the process ends however it ends, so a crash never leaves a stale
/// lock behind: one on the data root's folder itself, which cannot be deleted from under a running game
/// the way a file can, and one on <c>game.lock</c>, which older versions of the game take.
/// </summary>
public sealed partial class InstanceLock : IDisposable
{
    const int LockExclusive = 2, LockNonBlocking = 4;
    const int WouldBlock = 11;
    // The same on every Linux architecture (O_DIRECTORY is not, so it is left out: the root is known to be a folder).
    const int ReadOnly = 0, CloseOnExec = 0x80000;

    readonly SafeFileHandle? _root;
    readonly FileStream _file;

    InstanceLock(SafeFileHandle? root, FileStream file, string path)
    {
        _root = root;
        _file = file;
        Path = path;
    }

    public string Path { get; }

    /// <exception cref="InstanceLockedException">Another game holds the lock.</exception>
    /// <exception cref="InstanceLockUnusableException">Something that cannot be locked is in the way (a folder, a pipe, a link to nothing, a file that may not be opened).</exception>
    public static InstanceLock Acquire(string lockPath)
    {
        var path = System.IO.Path.GetFullPath(lockPath);
        var folder = System.IO.Path.GetDirectoryName(path)!;
        var root = OperatingSystem.IsWindows() ? null : LockFolder(folder);
        try
        {
            return new InstanceLock(root, LockFile(path, folder), path);
        }
        catch
        {
            root?.Dispose();
            throw;
        }
    }

    static SafeFileHandle LockFolder(string folder)
    {
        var fd = OpenNative(folder, ReadOnly | CloseOnExec);
        if (fd < 0) throw new InstanceLockUnusableException(folder, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        Take(handle, folder, folder);
        return handle;
    }

    static FileStream LockFile(string path, string folder)
    {
        if (new FileInfo(path) is { LinkTarget: not null, Exists: true } link && !File.Exists(link.ResolveLinkTarget(true)?.FullName ?? ""))
            throw new InstanceLockUnusableException(path, "it is a link to nothing");
        FileStream file;
        try
        {
            file = RegularFile.OpenForAppend(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InstanceLockUnusableException(path, e.Message);
        }
        try
        {
            if (!OperatingSystem.IsWindows()) Take(file.SafeFileHandle, path, folder);
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    static void Take(SafeFileHandle handle, string what, string folder)
    {
        if (FlockNative(handle, LockExclusive | LockNonBlocking) == 0) return;
        var errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (errno == WouldBlock) throw new InstanceLockedException(folder);
        throw new InstanceLockUnusableException(what, Marshal.GetPInvokeErrorMessage(errno));
    }

    // The file stays: deleting it would let a newcomer lock a fresh file while a latecomer still holds
    // the old one.
    public void Dispose()
    {
        _file.Dispose();
        _root?.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int FlockNative(SafeFileHandle fd, int operation);
}

public sealed class InstanceLockedException(string folder, Exception? inner = null)
    : Exception($"Another Quintora is already running on the data folder {folder}.", inner)
{
    public string Folder { get; } = folder;
}

public sealed class InstanceLockUnusableException(string path, string reason)
    : Exception($"The lock {path} cannot be taken ({reason.TrimEnd('.')}); move it out of the way and start again.");
