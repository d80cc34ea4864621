using System.Net;
using System.Net.Http.Headers;
using System.Text;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Services;

/// <summary>Sends the analytics log to an HTTP collector in the background. It reads events from the
/// log files (never from memory, so what it sends is what a kill would have left), posts them in
/// batches as JSON lines ("application/x-ndjson", each line exactly as logged) and, once the server
/// answers 2xx, records the last sequence number sent. A kill between the post and that record sends
/// the batch again on the next launch with the same ids, which the server uses to drop the repeat.
/// While the server cannot be reached it waits, doubling the wait up to a limit, and keeps trying.
/// A batch the server refuses as malformed (400, or 413 for too large) would never pass: it is copied
/// to <see cref="RefusedFileName"/> with a warning and the sender goes on, so it holds back nothing later.
/// With a token it sends "Authorization: Bearer TOKEN", only over https or to a loopback address, and
/// never logs it. Nothing here runs on the game's thread except <see cref="Wake"/>.</summary>
public sealed class AnalyticsCollector : IDisposable
{
    public const int MaxBatchBytes = 256 * 1024;
    /// <summary>Most lines in one batch the sender is ever asked to post.</summary>
    public const int MaxBatchLines = 200;
    public const string RefusedFileName = "analytics-refused.jsonl";

    private readonly string _directory;
    private readonly Uri _address;
    private readonly Log? _log;
    private readonly HttpClient _http;
    private readonly TimeSpan _minBackoff, _maxBackoff, _poll;
    private readonly int _batchSize;
    private readonly Func<bool>? _online;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Task _loop;
    private long _sent;
    private bool _offline;
    // Where the next unsent line of the current log file starts, so a send does not read the whole file.
    private string? _hintFile;
    private long _hintOffset;

    public AnalyticsCollector(string directory, Uri address, Log? log = null, TimeSpan? timeout = null,
        TimeSpan? minBackoff = null, TimeSpan? maxBackoff = null, int batchSize = MaxBatchLines, TimeSpan? poll = null, Func<bool>? online = null,
        string? token = null, DelegatingHandler? wrapper = null)
    {
        _online = online;
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"The analytics collector needs an http(s) address, not '{address}'.", nameof(address));
        if (token != null && !MaySendToken(address))
            throw new ArgumentException($"The analytics token is sent only over https or to a loopback address, not to {ServiceSetup.Shown(address.ToString())}.", nameof(token));
        _directory = directory;
        _address = address;
        _log = log;
        var t = timeout ?? TimeSpan.FromSeconds(10);
        // No redirects: a redirect could carry the token to another host. A wrapper (a load tool's timer)
        // sits in front of the sockets.
        HttpMessageHandler sockets = new SocketsHttpHandler { ConnectTimeout = t, AllowAutoRedirect = false };
        if (wrapper != null) { wrapper.InnerHandler = sockets; sockets = wrapper; }
        _http = new HttpClient(sockets) { Timeout = t };
        if (!string.IsNullOrEmpty(token)) _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        _batchSize = Math.Clamp(batchSize, 1, MaxBatchLines);
        _minBackoff = minBackoff ?? TimeSpan.FromSeconds(1);
        _maxBackoff = maxBackoff ?? TimeSpan.FromSeconds(60);
        _poll = poll ?? TimeSpan.FromSeconds(5);
        _sent = AnalyticsProgress.Read(directory, log);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Whether a token may travel to this address: only encrypted, or never leaving the machine.</summary>
    public static bool MaySendToken(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback);

    /// <summary>The sequence number of the last event the server accepted.</summary>
    public long SentSeq => Interlocked.Read(ref _sent);

    /// <summary>Events were written: send soon. Cheap and never blocks.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private async Task RunAsync()
    {
        var backoff = _minBackoff;
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                // Offline the events wait in the log; they go once the device is online again.
                var batch = _online == null || _online() ? ReadBatch() : new();
                if (batch.Count == 0)
                {
                    await _wake.WaitAsync(_poll, token);
                    continue;
                }
                var outcome = await PostAsync(batch, token);
                if (outcome == Outcome.Refused) SetAside(batch);
                if (outcome != Outcome.Failed)
                {
                    var last = batch[^1];
                    AnalyticsProgress.Write(_directory, last.Seq);
                    Interlocked.Exchange(ref _sent, last.Seq);
                    (_hintFile, _hintOffset) = (last.File, last.End);
                    if (_offline) _log?.Info($"Analytics collector {Shown} reached again; sending the waiting events.");
                    _offline = false;
                    backoff = _minBackoff;
                }
                else
                {
                    await Task.Delay(backoff, token);
                    backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _maxBackoff.Ticks));
                }
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log could not be read or the progress record not written: the batch goes again later, same ids.
                _log?.Warning($"The analytics collector cannot use the data folder ({e.Message}); trying again later.");
                try { await Task.Delay(backoff, token); } catch (OperationCanceledException) { return; }
            }
            catch (Exception e)
            {
                // The sender must never die quietly: say what happened and keep going.
                _log?.Warning($"The analytics collector hit a fault and carries on: {e}");
                try { await Task.Delay(_maxBackoff, token); } catch (OperationCanceledException) { return; }
            }
        }
    }

    private string Shown => ServiceSetup.Shown(_address.ToString());

    private enum Outcome { Taken, Refused, Failed }

    /// <summary>Copies a refused batch beside the log (flushed before the progress moves past it), so
    /// nothing is lost and the lines can be looked at or sent again by hand.</summary>
    private void SetAside(List<(long Seq, string Line, string File, long End)> batch)
    {
        var path = Path.Combine(_directory, RefusedFileName);
        var bytes = new UTF8Encoding(false).GetBytes(string.Concat(batch.Select(e => e.Line + "\n")));
        using (var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        _log?.Warning($"Analytics collector {Shown} refused the events {batch[0].Seq}-{batch[^1].Seq} as malformed; " +
                      $"they are kept in '{path}' and the later events are sent.");
    }

    private async Task<Outcome> PostAsync(List<(long Seq, string Line, string File, long End)> batch, CancellationToken token)
    {
        var body = new StringBuilder();
        foreach (var e in batch) body.Append(e.Line).Append('\n');
        using var content = new StringContent(body.ToString(), new UTF8Encoding(false));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-ndjson") { CharSet = "utf-8" };
        string why;
        try
        {
            using var response = await _http.PostAsync(_address, content, token);
            if (response.IsSuccessStatusCode) return Outcome.Taken;
            if (response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge) return Outcome.Refused;
            why = $"it answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested) { why = "it did not answer in time"; }
        catch (HttpRequestException e) { why = e.Message; }
        if (!_offline) _log?.Info($"Analytics collector {Shown} not reached ({why}); the events stay in the log and are sent later.");
        _offline = true;
        return Outcome.Failed;
    }

    /// <summary>The next events after the last one sent, oldest first; only complete lines. A gap in the
    /// numbers usually means the file was moved aside while it was being read (the listing missed the
    /// moved file), so the folder is read again; a gap that stays is real (events dropped when the
    /// folder could not be written for long) and is sent as it is.</summary>
    private List<(long Seq, string Line, string File, long End)> ReadBatch()
    {
        var batch = ReadBatchOnce();
        for (int retry = 0; retry < 3 && !Contiguous(batch, SentSeq); retry++)
        {
            _hintFile = null;
            batch = ReadBatchOnce();
        }
        return batch;
    }

    private static bool Contiguous(List<(long Seq, string Line, string File, long End)> batch, long after)
    {
        foreach (var e in batch)
        {
            if (e.Seq != after + 1) return false;
            after = e.Seq;
        }
        return true;
    }

    private List<(long Seq, string Line, string File, long End)> ReadBatchOnce()
    {
        var batch = new List<(long, string, string, long)>();
        long after = SentSeq;
        int bytes = 0;
        foreach (var file in LocalAnalyticsLog.Files(_directory))
        {
            // A moved-aside file's name is its last sequence number: skip those already sent unread.
            if (LocalAnalyticsLog.RotatedSeq(file) is { } lastInFile && lastInFile <= after) continue;
            long start = file == _hintFile ? _hintOffset : 0;
            if (!ReadFrom(file, start, after, batch, ref bytes) && start > 0)
            {
                // The hint no longer fits this file (it was moved aside and a new one began): read it whole.
                batch.Clear();
                bytes = 0;
                _hintFile = null;
                return ReadBatchOnce();
            }
            if (batch.Count >= _batchSize || bytes >= MaxBatchBytes) break;
        }
        return batch;
    }

    /// <summary>Adds lines after sequence number <paramref name="after"/>; false when reading from
    /// <paramref name="start"/> does not continue where the last send ended.</summary>
    private bool ReadFrom(string file, long start, long after, List<(long, string, string, long)> batch, ref int bytes)
    {
        byte[] data;
        try
        {
            using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (start > s.Length) return false;
            s.Seek(start, SeekOrigin.Begin);
            data = new byte[s.Length - start];
            s.ReadExactly(data);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return true; }
        int lineStart = 0;
        bool first = true;
        for (int i = 0; i < data.Length; i++)
        {
            if (data[i] != (byte)'\n') continue;
            var line = Encoding.UTF8.GetString(data, lineStart, i - lineStart);
            long end = start + i + 1;
            lineStart = i + 1;
            var seq = LocalAnalyticsLog.SeqOf(line);
            if (first && start > 0 && seq != after + 1) return false;
            first = false;
            if (seq is not { } n || n <= after) continue;
            batch.Add((n, line, file, end));
            bytes += line.Length + 1;
            if (batch.Count >= _batchSize || bytes >= MaxBatchBytes) break;
        }
        return true;
    }

    /// <summary>Stops at once. An unfinished post is dropped and its events go again next launch.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _http.Dispose();
    }
}
