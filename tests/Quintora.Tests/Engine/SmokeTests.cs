/*
 * Starts a headless host on a one-node scene and checks that three frames count as three.
 */
using Quintora.Engine.Hosting;

namespace Quintora.Tests.Engine;

public class SmokeTests
{
    [Fact]
    public void A_headless_host_runs_frames()
    {
        var host = new HeadlessHost();
        host.Load(s => s.CreateRoot("Root"));
        host.RunFrames(3);
        Assert.Equal(3, host.Clock.FrameCount);
    }
}
