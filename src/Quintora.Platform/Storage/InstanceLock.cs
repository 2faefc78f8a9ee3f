namespace Quintora.Platform.Storage;

/// <summary>
/// Keeps a second game off an installation (its data root). On Linux a FileStream opened with FileShare.None holds an
/// exclusive advisory lock (flock) on the file, which the kernel drops when the process ends however it
/// ends, so a crash never leaves a stale lock behind.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    // The runtime reports a refused flock as an IOException carrying the errno; any other failure
    // (a read-only disk, a missing folder) is not another game and goes up as it is.
    const int EWouldBlock = 11;

    readonly FileStream _stream;

    InstanceLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <exception cref="InstanceLockedException">Another game holds the lock.</exception>
    public static InstanceLock Acquire(string lockPath)
    {
        var path = System.IO.Path.GetFullPath(lockPath);
        try
        {
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), path);
        }
        catch (IOException e) when (e.HResult == EWouldBlock)
        {
            throw new InstanceLockedException(System.IO.Path.GetDirectoryName(path)!, e);
        }
    }

    // The file stays: deleting it would let a newcomer lock a fresh file while a latecomer still holds
    // the old one.
    public void Dispose() => _stream.Dispose();
}

public sealed class InstanceLockedException(string folder, Exception? inner = null)
    : Exception($"Another Quintora is already running on the data folder {folder}.", inner)
{
    public string Folder { get; } = folder;
}
