using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace MergeRoll.Collector;

/// <summary>The collector's web side: POST /v1/events takes a batch of logged lines (application/x-ndjson),
/// stores the good ones and sets the others aside with their reasons, and answers 200 only once all of
/// it is stored. Refused, with nothing stored: a missing or wrong token (401), a body that is not
/// NDJSON at all (400), a body past the limits (413). GET /healthz says whether the store takes events.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    /// <summary>Limits well above the game's largest batch (<see cref="AnalyticsCollector.MaxBatchLines"/>
    /// lines, <see cref="AnalyticsCollector.MaxBatchBytes"/> bytes plus one last line).</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024, MaxLineBytes = 64 * 1024, MaxLines = 10_000;
    /// <summary>How long a request waits for a store that is down before it is answered 503 (the game
    /// sends again later, with the same ids).</summary>
    public static readonly TimeSpan MaxStoreWait = TimeSpan.FromSeconds(30);

    private readonly WebApplication _app;
    private readonly StoreQueue _queue;
    private readonly IEventStore _store;
    private readonly byte[] _tokenHash;
    private readonly ILogger _log;
    private readonly Timer _report;
    private long _taken, _repeated, _aside, _refused;

    private CollectorServer(CollectorOptions options, Action<ILoggingBuilder>? logging)
    {
        _tokenHash = SHA256.HashData(Encoding.UTF8.GetBytes(options.Token));
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(options.Listen);
        // The body is read up to the cap here, so an oversized one still gets its 413 rather than a reset.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = null);
        _app = builder.Build();
        _log = _app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("MergeRoll.Collector");
        _store = options.ClickHouse != null ? new ClickHouseEventStore(options.ClickHouse, options.Table) : new SqliteEventStore(options.DataDir);
        _queue = new StoreQueue(_store, _log);
        _app.MapPost("/v1/events", (Delegate)TakeAsync);
        _app.MapGet("/healthz", () => _queue.Failing ? Results.Text("store failing\n", statusCode: 503) : Results.Text("ok\n"));
        _report = new Timer(_ => Report(), null, options.ReportEvery, options.ReportEvery);
    }

    /// <summary>Starts listening; the store is opened first, so one that cannot be opened stops the start.</summary>
    public static async Task<CollectorServer> StartAsync(CollectorOptions options, Action<ILoggingBuilder>? logging = null)
    {
        var server = new CollectorServer(options, logging);
        await server._app.StartAsync();
        server._log.LogInformation("Collector listening on {Address}, storing in {Store}.", string.Join(", ", server.Addresses), server._store.Describe());
        return server;
    }

    /// <summary>The addresses it listens on (the real port when asked for port 0).</summary>
    public IReadOnlyList<string> Addresses =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    private void Report()
    {
        long taken = Interlocked.Exchange(ref _taken, 0), repeated = Interlocked.Exchange(ref _repeated, 0);
        long aside = Interlocked.Exchange(ref _aside, 0), refused = Interlocked.Exchange(ref _refused, 0);
        _log.LogInformation("Last minute: {Taken} events taken, {Repeated} repeated, {Aside} lines set aside, {Refused} posts refused.",
            taken, repeated, aside, refused);
    }

    private bool Authorized(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.Ordinal)) return false;
        // Hashes of equal length, compared in fixed time: the answer's timing says nothing of the token.
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header["Bearer ".Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, _tokenHash);
    }

    private IResult Refuse(int status, string why)
    {
        Interlocked.Increment(ref _refused);
        return Results.Json(new Dictionary<string, string> { ["error"] = why }, statusCode: status);
    }

    private async Task<IResult> TakeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!Authorized(request))
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Refuse(StatusCodes.Status401Unauthorized, "a valid \"Authorization: Bearer TOKEN\" header is needed");
        }
        var type = request.ContentType ?? "";
        if (!type.Split(';')[0].Trim().Equals("application/x-ndjson", StringComparison.OrdinalIgnoreCase))
            return Refuse(StatusCodes.Status400BadRequest, "the body must be application/x-ndjson");

        byte[] body;
        try { body = await ReadAtMostAsync(request.Body, MaxBodyBytes, context.RequestAborted); }
        catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException) { return Results.Empty; }
        if (body.Length > MaxBodyBytes) return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {MaxBodyBytes} bytes");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body); }
        catch (DecoderFallbackException) { return Refuse(StatusCodes.Status400BadRequest, "the body is not UTF-8 text"); }

        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        if (lines.Count == 0) return Refuse(StatusCodes.Status400BadRequest, "the body has no lines");
        if (lines.Count > MaxLines) return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body has more than {MaxLines} lines");

        var events = new List<EventLine>();
        var aside = new List<SetAsideLine>();
        int json = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (Encoding.UTF8.GetByteCount(line) > MaxLineBytes)
            {
                aside.Add(new(i + 1, $"the line is over {MaxLineBytes} bytes", line));
                json++; // too long to look at, not shown to be anything but a line
                continue;
            }
            var (e, problem) = EventLine.Check(line);
            if (e != null) events.Add(e);
            else aside.Add(new(i + 1, problem!, line));
            if (e != null || !problem!.StartsWith("not JSON", StringComparison.Ordinal)) json++;
        }
        if (json == 0) return Refuse(StatusCodes.Status400BadRequest, "no line of the body is JSON");

        bool[] isNew;
        var write = _queue.WriteAsync(events, aside);
        try { isNew = await write.WaitAsync(MaxStoreWait, context.RequestAborted); }
        catch (TimeoutException) { return Results.Json(new Dictionary<string, string> { ["error"] = "the store is not taking events; send again later" }, statusCode: 503); }
        catch (OperationCanceledException) { return Results.Empty; }

        int stored = isNew.Count(n => n);
        Interlocked.Add(ref _taken, stored);
        Interlocked.Add(ref _repeated, isNew.Length - stored);
        Interlocked.Add(ref _aside, aside.Count);
        foreach (var a in aside) _log.LogWarning("Line {Number} of a batch set aside: {Reason}.", a.Number, a.Reason);
        return Results.Json(new Dictionary<string, object>
        {
            ["stored"] = stored,
            ["repeated"] = isNew.Length - stored,
            ["set_aside"] = aside.Select(a => new Dictionary<string, object> { ["line"] = a.Number, ["reason"] = a.Reason }).ToList(),
        });
    }

    /// <summary>The body, or its first max+1 bytes when it is longer.</summary>
    private static async Task<byte[]> ReadAtMostAsync(Stream body, int max, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > max) break;
        }
        return buffer.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _report.DisposeAsync();
        await _app.StopAsync();
        await _queue.DisposeAsync();
        _store.Dispose();
        await _app.DisposeAsync();
    }
}
