using System.Globalization;
using System.Net;
using System.Text.Json;

namespace MergeRoll.Game.Services;

/// <summary>Remote configuration from an HTTP(S) address that answers a GET with one JSON object of keys
/// and values, or from a local JSON file of the same form. Every fetch goes to the source (no cache).
/// A timeout, a refused connection, a status other than 2xx, a body that is not a JSON object or one
/// over <see cref="MaxBodyBytes"/> is a failure with reason error; 429 is throttled until its retry
/// header says, and fetches before then fail at once without asking the server.</summary>
public sealed class RemoteConfigService : IRemoteConfigService, IDisposable
{
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>How long a 429 without a usable retry header holds further fetches back.</summary>
    public static readonly TimeSpan DefaultThrottle = TimeSpan.FromSeconds(60);
    /// <summary>The longest hold honoured, whether a server asks for more or a stored hold says more (a clock that
    /// was wrong when it was stored, a damaged file): the game asks again after a day at the latest.</summary>
    public static readonly TimeSpan MaxThrottle = TimeSpan.FromDays(1);

    private readonly object _lock = new();
    private readonly Uri? _url;
    private readonly string? _file;
    private readonly HttpClient? _http;
    private readonly CancellationTokenSource _closing = new();
    private readonly List<KeyValuePair<string, JsonElement>> _defaults = new();
    private Dictionary<string, JsonElement>? _fetched;
    private Dictionary<string, JsonElement> _active = new();
    private RemoteConfigInfo _info = new(RemoteFetchStatus.Pending, RemoteFailureReason.Other, DateTime.MinValue, DateTime.MinValue, "no fetch yet");
    private DateTime _throttledUntil = DateTime.MinValue;
    private int _fetchesInFlight;
    private readonly Func<bool>? _online;
    private readonly string? _holdFile;
    private readonly string? _holdProblem;
    // The source as messages name it: without credentials, which end up in the log.
    private readonly string _shown;

    /// <summary><paramref name="source"/> is an http:// or https:// address or the full path of a file.
    /// <paramref name="online"/> (asked on the caller's thread when a fetch starts) says whether the
    /// device has a connection; an address is not asked without one. <paramref name="holdFile"/> keeps a 429's
    /// hold across launches, so a relaunch does not ask the server again before the time it gave.</summary>
    public RemoteConfigService(string source, TimeSpan timeout, Func<bool>? online = null, string? holdFile = null)
    {
        Source = source;
        _shown = ServiceSetup.Shown(source);
        _online = online;
        _holdFile = holdFile;
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _url = uri;
            _http = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout, AllowAutoRedirect = true, MaxAutomaticRedirections = 3 })
            {
                Timeout = timeout,
                MaxResponseContentBufferSize = MaxBodyBytes,
            };
        }
        else if (Path.IsPathFullyQualified(source)) _file = source;
        else throw new ArgumentException($"'{source}' is neither an http(s) address nor the full path of a file.", nameof(source));
        if (_holdFile != null) _throttledUntil = ThrottleHold.Read(_holdFile, _shown, DateTime.UtcNow, MaxThrottle, out _holdProblem);
    }

    /// <summary>What was wrong with the stored hold, if anything (the loader logs it): a damaged file moved aside,
    /// or a hold cut to <see cref="MaxThrottle"/>.</summary>
    public string? HoldProblem => _holdProblem;

    public string Source { get; }

    /// <summary>Whether a text can name a source: an http(s) address or a full file path.</summary>
    public static bool IsValidSource(string source) =>
        (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        || Path.IsPathFullyQualified(source);

    // Nothing to install on a desktop: the network stack or the file system is all the service needs.
    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.FromResult(_closing.IsCancellationRequested ? RemoteDependencyStatus.UnavailableOther : RemoteDependencyStatus.Available);

    public void EnsureDefaultApp() { }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults)
    {
        lock (_lock)
        {
            _defaults.Clear();
            foreach (var d in defaults) _defaults.Add(new(d.Key, JsonSerializer.SerializeToElement(d.Value)));
        }
        return Task.CompletedTask;
    }

    public RemoteConfigInfo Info { get { lock (_lock) return _info; } }

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        // Every fetch asks the source; cacheExpiration only matters to services that keep a cache.
        _ = cacheExpiration;
        lock (_lock)
        {
            _fetchesInFlight++;
            _info = _info with { LastFetchStatus = RemoteFetchStatus.Pending, Detail = "fetch in flight" };
        }
        bool offline = _url != null && _online != null && !_online();
        // Off the caller's thread at once: the fetch never holds up a frame, not even its first part.
        await Task.Yield();
        try
        {
            if (offline) Fail(RemoteFailureReason.Error, "the device has no internet connection");
            DateTime now = DateTime.UtcNow;
            DateTime until;
            lock (_lock) until = _throttledUntil;
            if (now < until) Fail(RemoteFailureReason.Throttled, $"{_shown} asked to wait until {until.ToString(CultureInfo.InvariantCulture)} UTC");

            byte[] body = _url != null ? await GetAsync() : await ReadFileAsync();
            var values = Parse(body);
            lock (_lock)
            {
                _fetched = values;
                _fetchesInFlight--;
                _info = new RemoteConfigInfo(_fetchesInFlight > 0 ? RemoteFetchStatus.Pending : RemoteFetchStatus.Success,
                    RemoteFailureReason.Other, _throttledUntil, DateTime.UtcNow, $"{values.Count} values from {_shown}");
            }
        }
        catch (OperationCanceledException) when (_closing.IsCancellationRequested)
        {
            lock (_lock) { _fetchesInFlight--; _info = _info with { LastFetchStatus = RemoteFetchStatus.Failure, LastFetchFailureReason = RemoteFailureReason.Other, Detail = "closed before the fetch ended" }; }
            throw;
        }
        catch (FetchFailed f)
        {
            lock (_lock) { _fetchesInFlight--; _info = _info with { LastFetchStatus = _fetchesInFlight > 0 ? RemoteFetchStatus.Pending : RemoteFetchStatus.Failure, LastFetchFailureReason = f.Reason, ThrottledEndTime = _throttledUntil, Detail = f.Message }; }
            throw;
        }
        catch (Exception e)
        {
            // Anything else the transport throws is an error of the fetch, never of the game.
            lock (_lock) { _fetchesInFlight--; _info = _info with { LastFetchStatus = _fetchesInFlight > 0 ? RemoteFetchStatus.Pending : RemoteFetchStatus.Failure, LastFetchFailureReason = RemoteFailureReason.Error, Detail = $"{_shown}: {e.Message}" }; }
            throw new FetchFailed(RemoteFailureReason.Error, e.Message);
        }
    }

    private async Task<byte[]> GetAsync()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
        request.Headers.Accept.ParseAdd("application/json");
        HttpResponseMessage response;
        try { response = await _http!.SendAsync(request, HttpCompletionOption.ResponseContentRead, _closing.Token); }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            throw new FetchFailed(RemoteFailureReason.Error, $"{_shown} did not answer within {_http!.Timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (HttpRequestException e)
        {
            throw new FetchFailed(RemoteFailureReason.Error, $"{_shown}: {e.Message}");
        }
        using (response)
        {
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                var retry = response.Headers.RetryAfter;
                DateTime now = DateTime.UtcNow;
                DateTime until = retry?.Delta is { } delta && delta > TimeSpan.Zero ? now + (delta < MaxThrottle ? delta : MaxThrottle)
                    : retry?.Date is { } date && date.UtcDateTime > now ? (date.UtcDateTime - now < MaxThrottle ? date.UtcDateTime : now + MaxThrottle)
                    : now + DefaultThrottle;
                lock (_lock) if (until > _throttledUntil) _throttledUntil = until;
                string? notStored = _holdFile == null ? null : ThrottleHold.Write(_holdFile, _shown, until);
                throw new FetchFailed(RemoteFailureReason.Throttled, $"{_shown} answered 429 Too Many Requests; waiting until {until.ToString(CultureInfo.InvariantCulture)} UTC"
                    + (notStored == null ? "" : $" (the wait could not be stored for the next launch: {notStored})"));
            }
            if (!response.IsSuccessStatusCode)
                throw new FetchFailed(RemoteFailureReason.Error, $"{_shown} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            return await response.Content.ReadAsByteArrayAsync(_closing.Token);
        }
    }

    private async Task<byte[]> ReadFileAsync()
    {
        try
        {
            var info = new FileInfo(_file!);
            if (!info.Exists) throw new FetchFailed(RemoteFailureReason.Error, $"{_file} does not exist");
            if (info.Length > MaxBodyBytes) throw new FetchFailed(RemoteFailureReason.Error, $"{_file} is larger than {MaxBodyBytes} bytes");
            return await File.ReadAllBytesAsync(_file!, _closing.Token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FetchFailed(RemoteFailureReason.Error, $"{_file}: {e.Message}");
        }
    }

    private Dictionary<string, JsonElement> Parse(byte[] body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FetchFailed(RemoteFailureReason.Error, $"{_shown} sent a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of keys and values");
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A name that is not UTF-8 text is none of the game's keys; like any unknown key it is passed over.
                string name;
                try { name = p.Name; }
                catch (InvalidOperationException) { continue; }
                values[name] = p.Value.Clone();
            }
            return values;
        }
        catch (JsonException e)
        {
            throw new FetchFailed(RemoteFailureReason.Error, $"{_shown} sent something that is not JSON ({e.Message})");
        }
    }

    private static void Fail(RemoteFailureReason reason, string why) => throw new FetchFailed(reason, why);

    public Task ActivateAsync()
    {
        // Done at once, so reads right after the request (which the loader makes) see the new values.
        lock (_lock)
        {
            if (_fetched != null) { _active = _fetched; _fetched = null; }
        }
        return Task.CompletedTask;
    }

    public RemoteConfigValue GetValue(string key)
    {
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var v)) return RemoteConfigValue.Remote(v);
            foreach (var d in _defaults)
                if (d.Key == key) return RemoteConfigValue.Default(d.Value);
        }
        return RemoteConfigValue.Missing;
    }

    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        _http?.Dispose();
    }

    private sealed class FetchFailed(RemoteFailureReason reason, string message) : Exception(message)
    {
        public RemoteFailureReason Reason { get; } = reason;
    }
}
