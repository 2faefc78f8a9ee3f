namespace Quintora.Platform.SystemServices;

/// <summary>Whether the machine looks connected to a network.</summary>
public interface INetworkReachability
{
    bool IsReachable();
}

/// <summary>
/// Connected when some interface other than loopback is up, as the kernel reports it under
/// /sys/class/net. Nothing connects anywhere to find out. Reads the files on every call: ask when the
/// answer is needed, not every frame.
/// </summary>
public sealed class NetworkReachability(string root = "/sys/class/net") : INetworkReachability
{
    const string LoopbackType = "772"; // ARPHRD_LOOPBACK

    public bool IsReachable()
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
