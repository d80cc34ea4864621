/*
 * Stands between a client and a server on loopback so that a test can make the server seem to go
 * down and come back. The constructor picks a port and opens the gate; Close and Open may then be
 * called in turn, and the port stays the same. An accept loop hands each connection to
 * ForwardAsync, which copies bytes both ways until one side ends. Close and the forwarding tasks
 * share the list of open sockets, so it is touched only under its lock.
 */
using System.Net;
using System.Net.Sockets;

namespace MergeRoll.Collector.Tests;

/// <summary>Forwards a loopback port to a server; closed, it refuses connections and cuts the open ones,
/// as the server being down would.</summary>
internal sealed class TcpGate : IDisposable
{
    private readonly int _target;
    private readonly List<TcpClient> _open = new();
    private TcpListener? _listener;

    public TcpGate(int target)
    {
        _target = target;
        Port = FreePort();
        Open();
    }

    /// <summary>A loopback port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose, and the chosen number can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public int Port { get; }

    public void Open()
    {
        _listener = new TcpListener(IPAddress.Loopback, Port);
        _listener.Start();
        // The loop keeps its own reference because Close sets the field to null and a later Open
        // puts a new listener there.
        var listener = _listener;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                TcpClient inbound;
                // Stopping the listener makes the pending accept throw, which is how this loop
                // ends.
                try { inbound = await listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                _ = Task.Run(() => ForwardAsync(inbound));
            }
        });
    }

    public void Close()
    {
        _listener?.Stop();
        _listener = null;
        lock (_open)
        {
            // Disposing the sockets breaks the copies that are running on them, and ForwardAsync
            // then ends through its catch.
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }

    private async Task ForwardAsync(TcpClient inbound)
    {
        using var outbound = new TcpClient();
        lock (_open) { _open.Add(inbound); _open.Add(outbound); }
        try
        {
            // If the target is down this throws, and the finally block closes the inbound side, so
            // the client sees a cut connection.
            await outbound.ConnectAsync(IPAddress.Loopback, _target);
            var a = inbound.GetStream().CopyToAsync(outbound.GetStream());
            var b = outbound.GetStream().CopyToAsync(inbound.GetStream());
            // One finished direction is enough: leaving the method closes both sockets, which also
            // ends the other copy.
            await Task.WhenAny(a, b);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            inbound.Dispose();
            lock (_open) { _open.Remove(inbound); _open.Remove(outbound); }
        }
    }

    public void Dispose() => Close();
}
