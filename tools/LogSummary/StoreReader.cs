using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace MergeRoll.Tools.LogSummary;

/// <summary>Reads the events a collector stored (its SQLite file, or a ClickHouse table) back as the lines
/// the game logged, so one summary counts all three sources alike.</summary>
public static class StoreReader
{
    /// <summary>Whether a file is an SQLite database (by its header, not its name).</summary>
    public static bool IsSqlite(string path)
    {
        if (!File.Exists(path)) return false;
        var head = new byte[16];
        using var f = File.OpenRead(path);
        return f.Read(head, 0, 16) == 16 && Encoding.ASCII.GetString(head) == "SQLite format 3\0";
    }

    public static void ReadSqlite(string path, AnalyticsSummary summary)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        using var db = new SqliteConnection(cs);
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "SELECT id, session, seq, time, event, params FROM events ORDER BY session, seq";
        using var r = c.ExecuteReader();
        while (r.Read()) summary.Add(Line(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5)));
    }

    /// <summary>Every row of the table; the table name is checked as an identifier by the caller and the
    /// query holds nothing else from outside.</summary>
    public static async Task ReadClickHouseAsync(Uri server, string table, AnalyticsSummary summary)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        using var content = new StringContent($"SELECT id, session, seq, time, event, params FROM {table} FORMAT JSONEachRow", Encoding.UTF8, "text/plain");
        using var response = await http.PostAsync(server, content, default);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"ClickHouse answered {(int)response.StatusCode}: {(await response.Content.ReadAsStringAsync()).Trim()}");
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        while (await reader.ReadLineAsync() is { } row)
        {
            if (row.Length == 0) continue;
            using var doc = JsonDocument.Parse(row);
            var o = doc.RootElement;
            summary.Add(Line(o.GetProperty("id").GetString()!, o.GetProperty("session").GetString()!,
                long.Parse(o.GetProperty("seq").ToString()), o.GetProperty("time").GetString()!, o.GetProperty("event").GetString()!,
                o.GetProperty("params").GetString()!));
        }
    }

    // The collector stored params as the JSON text it checked: it goes back in as it is.
    private static string Line(string id, string session, long seq, string time, string name, string ps) =>
        $"{{\"id\":{JsonSerializer.Serialize(id)},\"session\":{JsonSerializer.Serialize(session)},\"seq\":{seq}," +
        $"\"time\":{JsonSerializer.Serialize(time)},\"event\":{JsonSerializer.Serialize(name)},\"params\":{ps}}}";
}
