using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace MergeRoll.Collector;

/// <summary>Stores in ClickHouse through its HTTP interface. The table is a ReplacingMergeTree keyed by the
/// event id, so a repeat that reaches it (sent again after a kill of this collector, say) collapses when
/// the engine merges; count with count(DISTINCT id) or FINAL. The parameters are kept as JSON text
/// (read one back with visitParamExtractString). Rows travel in the request body as JSONEachRow; the
/// query text holds only the table name, checked as an identifier. Ids stored recently are remembered so
/// most repeats are not sent at all.</summary>
public sealed class ClickHouseEventStore : IEventStore
{
    private const int RememberedIds = 500_000;

    private readonly HttpClient _http;
    private readonly Uri _server;
    private readonly string _table;
    private readonly HashSet<string> _recent = new(StringComparer.Ordinal);
    private readonly Queue<string> _recentOrder = new();
    private bool _created;

    public ClickHouseEventStore(Uri server, string table, TimeSpan? timeout = null)
    {
        if (!CollectorOptions.IsIdentifier(table)) throw new ArgumentException($"'{table}' is not a table name.", nameof(table));
        _table = table;
        var builder = new UriBuilder(server) { UserName = "", Password = "", Query = "" };
        _server = builder.Uri;
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        if (server.UserInfo.Length > 0)
        {
            // Credentials in the address go as a header; the address shown in logs has none.
            var basic = Convert.ToBase64String(Encoding.UTF8.GetBytes(Uri.UnescapeDataString(server.UserInfo)));
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", basic);
        }
    }

    public string Table => _table;

    public string Describe() => $"ClickHouse {_server.GetLeftPart(UriPartial.Path)} table {_table}";

    /// <summary>Runs one statement whose text is ours alone; the answer's body.</summary>
    public async Task<string> QueryAsync(string sql, CancellationToken token = default)
    {
        using var content = new StringContent(sql, Encoding.UTF8, "text/plain");
        using var response = await _http.PostAsync(_server, content, token);
        var body = await response.Content.ReadAsStringAsync(token);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"ClickHouse answered {(int)response.StatusCode}: {First(body)}");
        return body;
    }

    private async Task EnsureTablesAsync(CancellationToken token)
    {
        if (_created) return;
        await QueryAsync($"CREATE TABLE IF NOT EXISTS {_table} (id String, session String, seq Int64, time String, event String, params String, received DateTime) " +
                         "ENGINE = ReplacingMergeTree() ORDER BY id", token);
        await QueryAsync($"CREATE TABLE IF NOT EXISTS {_table}_aside (received DateTime, reason String, line String) ENGINE = MergeTree() ORDER BY received", token);
        _created = true;
    }

    public async Task<bool[]> WriteAsync(IReadOnlyList<EventLine> events, IReadOnlyList<SetAsideLine> aside, CancellationToken token)
    {
        await EnsureTablesAsync(token);
        var received = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss");
        var isNew = new bool[events.Count];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = new StringBuilder();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (_recent.Contains(e.Id) || !seen.Add(e.Id)) continue;
            isNew[i] = true;
            rows.Append(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["id"] = e.Id, ["session"] = e.Session, ["seq"] = e.Seq, ["time"] = e.Time, ["event"] = e.Event,
                ["params"] = e.Params, ["received"] = received,
            })).Append('\n');
        }
        if (rows.Length > 0) await InsertAsync(_table, rows.ToString(), token);
        if (aside.Count > 0)
        {
            var lines = new StringBuilder();
            foreach (var a in aside)
                lines.Append(JsonSerializer.Serialize(new Dictionary<string, string> { ["received"] = received, ["reason"] = a.Reason, ["line"] = a.Line })).Append('\n');
            await InsertAsync(_table + "_aside", lines.ToString(), token);
        }
        foreach (var id in seen) Remember(id);
        return isNew;
    }

    private async Task InsertAsync(string table, string rows, CancellationToken token)
    {
        var address = new UriBuilder(_server) { Query = "query=" + Uri.EscapeDataString($"INSERT INTO {table} FORMAT JSONEachRow") }.Uri;
        using var content = new StringContent(rows, new UTF8Encoding(false), "application/x-ndjson");
        using var response = await _http.PostAsync(address, content, token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"ClickHouse answered {(int)response.StatusCode}: {First(await response.Content.ReadAsStringAsync(token))}");
    }

    private void Remember(string id)
    {
        if (!_recent.Add(id)) return;
        _recentOrder.Enqueue(id);
        if (_recentOrder.Count > RememberedIds) _recent.Remove(_recentOrder.Dequeue());
    }

    private static string First(string text) => text.Length > 300 ? text[..300] + "…" : text.Trim();

    public void Dispose() => _http.Dispose();
}
