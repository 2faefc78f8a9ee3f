namespace Quintora.Tests.Platform.SystemServices;

public sealed class NetworkReachabilityTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Each interface is name=operstate[/carrier][:type]; "lo" and type 772 are loopback.
    [Theory]
    [InlineData("", false)]
    [InlineData("lo=unknown/1", false)]
    [InlineData("lo=up", false)]
    [InlineData("lo0=unknown/1:772", false)]
    [InlineData("lo=unknown/1 eth0=up", true)]
    [InlineData("lo=unknown/1 eth0=down ifb0=down", false)]
    [InlineData("eth0=dormant wlan0=up", true)]
    [InlineData("ppp0=unknown/1", true)]
    [InlineData("ppp0=unknown/0", false)]
    [InlineData("ppp0=unknown", false)]
    [InlineData("eth0", false)]
    public void An_interface_other_than_loopback_that_is_up_means_reachable(string interfaces, bool reachable)
    {
        foreach (var entry in interfaces.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (link, type) = Split(entry, ':');
            var (name, operstate) = Split(link, '=');
            var (state, carrier) = Split(operstate, '/');
            var device = Directory.CreateDirectory(_temp[name]).FullName;
            if (state.Length > 0) File.WriteAllText(Path.Combine(device, "operstate"), state + "\n");
            if (carrier.Length > 0) File.WriteAllText(Path.Combine(device, "carrier"), carrier + "\n");
            File.WriteAllText(Path.Combine(device, "type"), (type.Length > 0 ? type : "1") + "\n");
        }

        Assert.Equal(reachable, new NetworkReachability(_temp.Path).IsReachable());
    }

    [Fact]
    public void No_interface_tree_means_unreachable() =>
        Assert.False(new NetworkReachability(_temp["missing"]).IsReachable());

    static (string, string) Split(string text, char at) =>
        text.IndexOf(at) is var i and >= 0 ? (text[..i], text[(i + 1)..]) : (text, "");
}
