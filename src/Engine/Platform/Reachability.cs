using System.Net.NetworkInformation;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Platform;

/// <summary>Whether the device can reach the internet. The window asks the machine (no network interface up
/// besides loopback means offline); a headless game is a virtual device that is online. --offline
/// (<see cref="HostOptions.Offline"/>) forces offline, and <see cref="Flip"/> (a key in the window)
/// inverts whatever holds, so the offline paths can be tried by hand while playing.</summary>
public sealed class Reachability
{
    /// <summary>The machine is asked at most this often; every analytics event reads the state.</summary>
    public const double ProbeInterval = 1.0;

    private readonly EngineHost _host;
    private double _probedAt = double.NegativeInfinity;
    private bool _probed = true;
    private bool _probeFailed;

    internal Reachability(EngineHost host) { _host = host; }

    /// <summary>Asks the machine's network state; null (the default) is a device that is always online.</summary>
    public Func<bool>? Probe { get; set; }

    /// <summary>Set by <see cref="Flip"/>: the state reads inverted.</summary>
    public bool Flipped { get; private set; }

    public bool IsReachable
    {
        get
        {
            bool online = !_host.Options.Offline && Probed();
            return Flipped ? !online : online;
        }
    }

    public void Flip()
    {
        Flipped = !Flipped;
        _host.Log.Info($"Connection switched by hand: the game now reads {(IsReachable ? "online" : "offline")}.");
    }

    private bool Probed()
    {
        if (Probe == null) return true;
        double now = _host.Backend.Now();
        if (now - _probedAt < ProbeInterval && now >= _probedAt) return _probed;
        _probedAt = now;
        try { _probed = Probe(); }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Not knowing is no reason to lock a player out: read as online and say so once.
            if (!_probeFailed) _host.Log.Warning($"The network state cannot be read ({e.Message}); the game assumes it is online.");
            _probeFailed = true;
            _probed = true;
        }
        return _probed;
    }

    /// <summary>True when some network interface other than loopback is up.</summary>
    public static bool MachineHasNetwork()
    {
        foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (n.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            if (n.OperationalStatus == OperationalStatus.Up) return true;
        }
        return false;
    }
}
