/*
 * Checks how NetworkReachability judges a connection, using a temporary folder laid out like a
 * tree of network interfaces instead of the machine's own. The theory builds one subfolder per
 * interface from a compact text and compares the answer with the expected one. The other tests
 * cover a missing tree and an instance that refreshes on a timer while files change under it.
 */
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
            // The cuts go from the outside in: "lo0=unknown/1:772" gives type "772", then name
            // "lo0", then state "unknown" and carrier "1".
            var (link, type) = Split(entry, ':');
            var (name, operstate) = Split(link, '=');
            var (state, carrier) = Split(operstate, '/');
            var device = Directory.CreateDirectory(_temp[name]).FullName;
            // An omitted part leaves its file out, so "ppp0=unknown" has no carrier file and a
            // bare "eth0" has only its type.
            if (state.Length > 0) File.WriteAllText(Path.Combine(device, "operstate"), state + "\n");
            if (carrier.Length > 0) File.WriteAllText(Path.Combine(device, "carrier"), carrier + "\n");
            File.WriteAllText(Path.Combine(device, "type"), (type.Length > 0 ? type : "1") + "\n");
        }

        Assert.Equal(reachable, new NetworkReachability(_temp.Path).IsReachable());
    }

    [Fact]
    public void No_interface_tree_means_unreachable() =>
        Assert.False(new NetworkReachability(_temp["missing"]).IsReachable());

    [Fact]
    public void A_question_reads_the_last_answer_without_allocating_and_the_timer_brings_a_change()
    {
        var device = Directory.CreateDirectory(_temp["eth0"]).FullName;
        var state = Path.Combine(device, "operstate");
        File.WriteAllText(state, "up\n");
        using var reachability = new NetworkReachability(_temp.Path, refreshMs: 10);

        // However long since the last question, none reads the files on the asking thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var reachable = reachability.IsReachable();
        Thread.Sleep(50);
        reachable &= reachability.IsReachable();
        // The counter covers the asking thread alone, so whatever the refresh allocates on other
        // threads during the sleep does not count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(reachable);

        File.WriteAllText(state, "down\n");
        // The change shows only after a later refresh, so the test polls, giving up after ten
        // seconds rather than hanging.
        var deadline = Environment.TickCount64 + 10_000;
        while (reachability.IsReachable() && Environment.TickCount64 < deadline) Thread.Sleep(5);
        Assert.False(reachability.IsReachable());
    }

    static (string, string) Split(string text, char at) =>
        text.IndexOf(at) is var i and >= 0 ? (text[..i], text[(i + 1)..]) : (text, "");
}
