namespace Quintora.Platform.SystemServices;

/// <summary>Whether the machine looks connected to a network.</summary>
public interface INetworkReachability
{
    bool IsReachable();
}

/// <summary>
/// Connected when some interface other than loopback is up, as the kernel reports it under
/// /sys/class/net. Nothing connects anywhere to find out. The files are read when it is made and then
/// once a second on a timer thread: asking (every frame if need be, or after a long quiet spell) only
/// reads the last answer, so it costs the game's thread nothing, and the answer is at most a second old.
/// </summary>
public sealed class NetworkReachability : INetworkReachability, IDisposable
{
    const string LoopbackType = "772"; // ARPHRD_LOOPBACK
    const int RefreshMs = 1000;

    readonly Reading _reading;
    // Kept so the timer lives as long as this object does.
    readonly Timer _timer;

    public NetworkReachability(string root = "/sys/class/net") : this(root, RefreshMs)
    {
    }

    internal NetworkReachability(string root, int refreshMs)
    {
        _reading = new Reading(root);
        _reading.Refresh();
        // The timer holds the reading, not this object: once no one holds this, it is collected and its timer stops.
        _timer = new Timer(static reading => ((Reading)reading!).Refresh(), _reading, refreshMs, refreshMs);
    }

    public bool IsReachable() => _reading.Reachable;

    public void Dispose() => _timer.Dispose();

    /// <summary>Reads the interfaces' state now.</summary>
    public bool Check() => _reading.Check();

    sealed class Reading(string root)
    {
        volatile bool _reachable;

        public bool Reachable => _reachable;

        public void Refresh() => _reachable = Check();

        public bool Check()
        {
            try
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
            // An interface tree that goes away while it is listed is no network; on the timer thread a
            // throw would end the process.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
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
