/*
 * Sits in a sender's HTTP pipeline and records each post in static fields shared by all instances:
 * the milliseconds of a 2xx go into a queue, while another status or an exception adds one to the
 * counter.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace MergeRoll.Tools.CollectorLoad;

/// <summary>Times every post a sender makes, from the request to the collector's 2xx.</summary>
internal sealed class AckTimer : DelegatingHandler
{
    public static readonly ConcurrentQueue<double> Acknowledged = new();
    public static int Failed;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        try
        {
            var response = await base.SendAsync(request, token);
            if (response.IsSuccessStatusCode) Acknowledged.Enqueue(clock.Elapsed.TotalMilliseconds);
            else Interlocked.Increment(ref Failed);
            return response;
        }
        catch
        {
            // Rethrown after counting, so the sender still sees the failure.
            Interlocked.Increment(ref Failed);
            throw;
        }
    }
}
