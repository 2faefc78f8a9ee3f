namespace Quintora.Platform.SystemServices;

/// <summary>Whether the machine looks connected to a network.</summary>
public interface INetworkReachability
{
    bool IsReachable();
}

/// <summary>
/// Connected when some interface other than loopback is up, as the kernel reports it under
/// /sys/class/net. Nothing connects anywhere to find out. The files are read at the first question and
/// then once a second on a timer thread, while questions keep coming: asking (every frame if need be)
/// costs the game's thread nothing, and the answer is at most a second old.
/// </summary>
public sealed class NetworkReachability(string root = "/sys/class/net") : INetworkReachability
{
    const string LoopbackType = "772"; // ARPHRD_LOOPBACK
    const int RefreshMs = 1000;
    // The timer stops when no one has asked for this long; the next question reads at once again.
    const long IdleMs = 10_000;

    readonly Lock _lock = new();
    Timer? _timer;
    volatile bool _reachable;
    long _askedAt;

    public bool IsReachable()
    {
        Volatile.Write(ref _askedAt, Environment.TickCount64);
        if (Volatile.Read(ref _timer) is not null) return _reachable;
        lock (_lock)
        {
            if (_timer is not null) return _reachable;
            _reachable = Check();
            Volatile.Write(ref _timer, new Timer(Refresh, null, RefreshMs, RefreshMs));
            return _reachable;
        }
    }

    void Refresh(object? _)
    {
        _reachable = Check();
        if (Environment.TickCount64 - Volatile.Read(ref _askedAt) < IdleMs) return;
        lock (_lock)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    /// <summary>Reads the interfaces' state now.</summary>
    public bool Check()
    {
        if (!Directory.Exists(root)) return false;
        foreach (var device in Directory.EnumerateDirectories(root))
        {
            if (Read(device, "type") == LoopbackType || Path.GetFileName(device) == "lo") continue;
            switch (Read(device, "operstate"))
            {
                case "up": return true;
                // Some drivers never report a state; the carrier then says whether a link is there.
                case "unknown" when Read(device, "carrier") == "1": return true;
            }
        }
        return false;
    }

    // Missing files, and reads the kernel refuses (carrier of a down interface), are just "no".
    static string? Read(string device, string name)
    {
        try
        {
            return File.ReadAllText(Path.Combine(device, name)).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
