/*
 * Starts a real collector inside the test process, and gives tests a way to post to it and to look
 * at its store. StartAsync must be used to create one, since Server is null until it has run.
 * PostAsync talks to the collector over HTTP, while Stored opens the database file itself, so a
 * test can compare what the collector answered with what it kept. DisposeAsync stops the server
 * and removes the folder.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using MergeRoll.Game.Services;

namespace MergeRoll.Collector.Tests;

/// <summary>A collector on SQLite in this process, on a free loopback port, with its own folder.</summary>
internal sealed class TestCollector : IAsyncDisposable
{
    /// <summary>
    /// Must stay a constant, because PostAsync uses it in a default parameter value, and must have
    /// at least 16 characters or the collector will not start.
    /// </summary>
    public const string Token = "token-of-the-tests-0123";

    public readonly string Dir = Directory.CreateTempSubdirectory("mergeroll-collector-").FullName;
    public readonly HttpClient Http = new();
    public CollectorServer Server { get; private set; } = null!;

    public static async Task<TestCollector> StartAsync()
    {
        var c = new TestCollector();
        // The last argument answers every variable lookup with the token, so the real environment
        // is neither read nor changed. Port 0 lets the system pick a free port.
        var options = CollectorOptions.Parse(new[] { "--data-dir", c.Dir, "--listen", "http://127.0.0.1:0" }, _ => Token);
        c.Server = await CollectorServer.StartAsync(options, l => l.ClearProviders());
        return c;
    }

    /// <summary>
    /// Built from the address the server reports, as the port is not known before it has started.
    /// </summary>
    public Uri Events => new(Server.Addresses[0] + "/v1/events");

    public async Task<(int Status, JsonElement Reply)> PostAsync(byte[] body, string? authorization = "Bearer " + Token, string type = "application/x-ndjson")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Events) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        // Added without validation so that malformed values reach the collector just as the test
        // wrote them.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty reply gives a default element, whose kind is Undefined. A reply that is not
        // JSON throws here.
        return ((int)response.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    public Task<(int Status, JsonElement Reply)> PostAsync(params string[] lines) =>
        PostAsync(Encoding.UTF8.GetBytes(string.Concat(lines.Select(l => l + "\n"))));

    /// <summary>What the store holds: the ids of its events and its set-aside lines with their reasons.</summary>
    public (List<string> Ids, List<(string Reason, string Line)> Aside) Stored()
    {
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open and stop the folder from being deleted.
        using var db = new SqliteConnection($"Data Source={Path.Combine(Dir, SqliteEventStore.FileName)};Pooling=False");
        db.Open();
        var ids = new List<string>();
        using (var c = db.CreateCommand())
        {
            // Sorted by id, not by arrival, so tests must list the expected ids in that order.
            c.CommandText = "SELECT id FROM events ORDER BY id";
            using var r = c.ExecuteReader();
            while (r.Read()) ids.Add(r.GetString(0));
        }
        var aside = new List<(string, string)>();
        using (var c = db.CreateCommand())
        {
            // Rowid order gives the set-aside lines in the order they were inserted.
            c.CommandText = "SELECT reason, line FROM aside ORDER BY rowid";
            using var r = c.ExecuteReader();
            while (r.Read()) aside.Add((r.GetString(0), r.GetString(1)));
        }
        return (ids, aside);
    }

    /// <summary>A line exactly as the game logs it, of an event in the catalogue.</summary>
    public static string Line(string id, long seq = 1, string name = "level_start") =>
        LocalAnalyticsLog.FormatLine(id, "session-1", seq, name, name switch
        {
            "level_start" => new[] { AdsManager.Pair("level", "3"), AdsManager.Pair("skin_int", "1"), AdsManager.Pair("connection_status", "online") },
            _ => Array.Empty<KeyValuePair<string, string>>(),
        }, new DateTime(2027, 1, 2, 5, 0, 0, DateTimeKind.Utc));

    public async ValueTask DisposeAsync()
    {
        // The server goes first so that it lets go of the database before its folder is deleted.
        await Server.DisposeAsync();
        Http.Dispose();
        Directory.Delete(Dir, true);
    }
}
