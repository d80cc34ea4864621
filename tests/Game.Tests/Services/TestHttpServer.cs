/*
 * Gives service tests an in-process HTTP endpoint on loopback whose answers a delegate scripts.
 * The constructor starts listening before it returns, then leaves LoopAsync to accept requests in
 * the background. Each accepted request is counted and handed to the handler in its own task, so a
 * slow answer does not hold up the next request. Disposing stops the listener, which is what ends
 * the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace MergeRoll.Game.Tests.Services;

/// <summary>A small HTTP server on 127.0.0.1 for the service tests; the handler decides each answer.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public TestHttpServer(Func<HttpListenerContext, Task> handler, int? port = null)
    {
        _handler = handler;
        Port = port ?? FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}/";
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>A port that nothing listens on (for a refused connection, or to start a server later).</summary>
    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port, and the number can be read only once the
        // listener has started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Answers every request with a status and a body.</summary>
    public static TestHttpServer Answering(int status, string body, Action<HttpListenerResponse>? headers = null) =>
        new(ctx => Reply(ctx, status, body, headers));

    public static async Task Reply(HttpListenerContext ctx, int status, string body, Action<HttpListenerResponse>? headers = null)
    {
        ctx.Response.StatusCode = status;
        // Runs before the body is written, because headers go out with the first bytes. A content
        // type set here is overwritten below.
        headers?.Invoke(ctx.Response);
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentType = "application/json";
        // The length counts encoded bytes, not characters: "é" is one character but two bytes in
        // UTF-8.
        ctx.Response.ContentLength64 = bytes.Length;
        try
        {
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    private async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // The wait takes no cancellation token, so stopping the listener makes it throw, and
            // that exception is the normal way out.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before the handler runs, so a request that never gets an answer still shows
            // in Requests.
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try { await _handler(ctx); }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}
