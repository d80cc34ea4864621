using System.Threading.Channels;

namespace MergeRoll.Collector;

/// <summary>Gathers the batches of every request waiting at one moment into one write, so many players
/// cost one transaction (SQLite) or one insert (ClickHouse) instead of one each. A write that fails is
/// tried again, with a growing wait, until it is stored; the requests waiting on it are answered only then.</summary>
public sealed class StoreQueue : IAsyncDisposable
{
    /// <summary>Most events in one write.</summary>
    public const int MaxEventsPerWrite = 20_000;

    private sealed record Job(IReadOnlyList<EventLine> Events, IReadOnlyList<SetAsideLine> Aside, TaskCompletionSource<bool[]> Done);

    private readonly IEventStore _store;
    private readonly ILogger _log;
    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly TimeSpan _maxBackoff;
    private volatile bool _failing;

    public StoreQueue(IEventStore store, ILogger log, TimeSpan? maxBackoff = null)
    {
        _store = store;
        _log = log;
        _maxBackoff = maxBackoff ?? TimeSpan.FromSeconds(5);
        _loop = Task.Run(RunAsync);
    }

    /// <summary>True while the store refuses writes (for the health check).</summary>
    public bool Failing => _failing;

    /// <summary>Completes once the events and the set-aside lines are stored: per event, whether it was new.</summary>
    public Task<bool[]> WriteAsync(IReadOnlyList<EventLine> events, IReadOnlyList<SetAsideLine> aside)
    {
        var job = new Job(events, aside, new TaskCompletionSource<bool[]>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!_jobs.Writer.TryWrite(job)) job.Done.SetException(new ObjectDisposedException(nameof(StoreQueue)));
        return job.Done.Task;
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        var jobs = new List<Job>();
        try
        {
            while (await _jobs.Reader.WaitToReadAsync(token))
            {
                jobs.Clear();
                int count = 0;
                while (count < MaxEventsPerWrite && _jobs.Reader.TryRead(out var job))
                {
                    jobs.Add(job);
                    count += job.Events.Count;
                }
                var events = jobs.SelectMany(j => j.Events).ToList();
                var aside = jobs.SelectMany(j => j.Aside).ToList();
                var isNew = await WriteUntilStoredAsync(events, aside, token);
                int at = 0;
                foreach (var job in jobs)
                {
                    job.Done.SetResult(isNew[at..(at + job.Events.Count)]);
                    at += job.Events.Count;
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        foreach (var job in jobs) job.Done.TrySetCanceled();
        while (_jobs.Reader.TryRead(out var left)) left.Done.TrySetCanceled();
    }

    private async Task<bool[]> WriteUntilStoredAsync(List<EventLine> events, List<SetAsideLine> aside, CancellationToken token)
    {
        var wait = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            try
            {
                var isNew = await _store.WriteAsync(events, aside, token);
                if (_failing) _log.LogInformation("The store {Store} takes events again.", _store.Describe());
                _failing = false;
                return isNew;
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                if (!_failing) _log.LogWarning("The store {Store} did not take {Count} events ({Why}); trying again until it does.", _store.Describe(), events.Count, e.Message);
                _failing = true;
                await Task.Delay(wait, token);
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, _maxBackoff.Ticks));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        _stop.CancelAfter(TimeSpan.FromSeconds(5));
        try { await _loop; } catch (OperationCanceledException) { }
        _stop.Dispose();
    }
}
