/*
 * Checks how Application.InternetReachable gets its answer under a headless host: from a probe
 * whose result is held for a while, with Options.Offline and a flip able to change it. Each test
 * makes its own host and disposes it, and reads the answer through the static Application, which
 * reflects that host. Time is moved by hand through backend.Advance, so the limit on probing is
 * tested without waiting.
 */
using System.Net.NetworkInformation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Platform;

public class ReachabilityTests
{
    private static (EngineHost Host, HeadlessBackend Backend) NewHost(bool offline = false)
    {
        var backend = new HeadlessBackend();
        return (new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, Offline = offline }), backend);
    }

    [Fact]
    public void AHeadlessDeviceIsOnlineAndOfflineForcesItOff()
    {
        var (host, _) = NewHost();
        using (host)
        {
            Assert.True(Application.InternetReachable);
            host.Options.Offline = true;
            Assert.False(Application.InternetReachable);
        }
    }

    [Fact]
    public void TheMachineIsAskedAtMostOnceASecond()
    {
        var (host, backend) = NewHost();
        using (host)
        {
            int asked = 0;
            bool up = true;
            host.Reachability.Probe = () => { asked++; return up; };
            Assert.True(Application.InternetReachable);
            // The probe's answer changes here but the held one still counts: at 0 s and 0.5 s the
            // property gives true with asked at 1. At 0.5 + 0.6 = 1.1 s the second is over, so the
            // probe runs again, gives false and takes asked to 2.
            up = false;
            Assert.True(Application.InternetReachable);
            backend.Advance(0.5);
            Assert.True(Application.InternetReachable);
            Assert.Equal(1, asked);
            backend.Advance(0.6);
            Assert.False(Application.InternetReachable);
            Assert.Equal(2, asked);
        }
    }

    [Fact]
    public void TheConnectionKeyFlipsWhateverHoldsEvenAForcedOffline()
    {
        var (host, backend) = NewHost(offline: true);
        using (host)
        {
            backend.PressNetworkToggle();
            backend.Advance(1.0 / 60);
            host.Tick();
            Assert.True(Application.InternetReachable);
            // A second tick without a new press must leave the state alone; a press counted twice
            // would flip it back to offline.
            backend.Advance(1.0 / 60);
            host.Tick();
            Assert.True(Application.InternetReachable);
            host.Reachability.Flip();
            Assert.False(Application.InternetReachable);
        }
    }

    [Fact]
    public void AnUnreadableNetworkStateReadsOnlineWithOneWarning()
    {
        var (host, backend) = NewHost();
        using (host)
        {
            host.Reachability.Probe = () => throw new NetworkInformationException(5);
            Assert.True(Application.InternetReachable);
            // Two seconds outlast the hold, so the next read meets the failing probe again, yet
            // the log still has a single warning.
            backend.Advance(2);
            Assert.True(Application.InternetReachable);
            Assert.Single(host.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("network state"));
        }
    }
}
