namespace Quintora.Tests.Device.Plugins;

/// <summary>Records the links it was asked to open; no browser or mail program is ever started.</summary>
sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>A network that is there or not as the test says; counts how often it was asked.</summary>
sealed class FakeReachability(bool reachable) : INetworkReachability
{
    public bool Reachable { get; set; } = reachable;
    public int Reads { get; private set; }

    public bool IsReachable()
    {
        Reads++;
        return Reachable;
    }
}

/// <summary>Keeps every copy in order; the user's real clipboard is never touched.</summary>
sealed class FakeClipboard : IClipboard
{
    public List<string> Copies { get; } = [];

    public void SetText(string text) => Copies.Add(text);
}
