/*
 * Keeps events and set-aside lines in one SQLite file, over a single connection held from
 * construction to disposal. The constructor creates the folder, file and tables when they are
 * absent. A write puts both kinds of line into one transaction under one receipt time, so they are
 * stored together or not at all. The connection is shared without a lock, so writes must not
 * overlap; StoreQueue keeps to this by writing from one loop.
 */
using Microsoft.Data.Sqlite;

namespace MergeRoll.Collector;

/// <summary>The embedded store: "events.db" in the collector's folder, a table of events keyed by id and a
/// table of set-aside lines. Each write is one transaction, committed to disk (WAL, synchronous FULL)
/// before it returns, so a killed collector has lost nothing it acknowledged.</summary>
public sealed class SqliteEventStore : IEventStore
{
    public const string FileName = "events.db";

    private readonly SqliteConnection _db;
    private readonly string _path;

    public SqliteEventStore(string directory)
    {
        Directory.CreateDirectory(directory);
        _path = Path.Combine(directory, FileName);
        // Without pooling, disposing the connection closes the file instead of keeping it open for
        // reuse.
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // Unlike the journal mode, which the file remembers, this setting belongs to the
        // connection and must be made on each open.
        Execute("PRAGMA synchronous=FULL;");
        // Existing tables are left as they are, so a column added here would not reach a file that
        // already has them.
        Execute("""
            CREATE TABLE IF NOT EXISTS events (
              id TEXT PRIMARY KEY, session TEXT NOT NULL, seq INTEGER NOT NULL, time TEXT NOT NULL,
              event TEXT NOT NULL, params TEXT NOT NULL, received TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS aside (
              received TEXT NOT NULL, reason TEXT NOT NULL, line TEXT NOT NULL);
            """);
    }

    public string Describe() => $"SQLite '{_path}'";

    /// <summary>
    /// The work is done on the calling thread and the task returned is already complete. A failure
    /// is thrown before the commit, so the same batch can be given again.
    /// </summary>
    public Task<bool[]> WriteAsync(IReadOnlyList<EventLine> events, IReadOnlyList<SetAsideLine> aside, CancellationToken token)
    {
        var received = DateTime.UtcNow.ToString("O");
        var isNew = new bool[events.Count];
        // Disposing the transaction without a commit rolls it back, which undoes a half-written
        // batch.
        using var tx = _db.BeginTransaction();
        using (var insert = _db.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT OR IGNORE INTO events (id, session, seq, time, event, params, received) VALUES ($id, $session, $seq, $time, $event, $params, $received)";
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var session = insert.Parameters.Add("$session", SqliteType.Text);
            var seq = insert.Parameters.Add("$seq", SqliteType.Integer);
            var time = insert.Parameters.Add("$time", SqliteType.Text);
            var name = insert.Parameters.Add("$event", SqliteType.Text);
            var ps = insert.Parameters.Add("$params", SqliteType.Text);
            insert.Parameters.AddWithValue("$received", received);
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                (id.Value, session.Value, seq.Value, time.Value, name.Value, ps.Value) = (e.Id, e.Session, e.Seq, e.Time, e.Event, e.Params);
                // An ignored insert changes 0 rows. Ids a, b, a given to an empty store yield
                // true, true, false, since the third meets the first within the same transaction.
                isNew[i] = insert.ExecuteNonQuery() == 1;
            }
        }
        // This table has no key, so a line set aside twice is kept twice.
        using (var insert = _db.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO aside (received, reason, line) VALUES ($received, $reason, $line)";
            insert.Parameters.AddWithValue("$received", received);
            var reason = insert.Parameters.Add("$reason", SqliteType.Text);
            var line = insert.Parameters.Add("$line", SqliteType.Text);
            foreach (var a in aside)
            {
                (reason.Value, line.Value) = (a.Reason, a.Line);
                insert.ExecuteNonQuery();
            }
        }
        tx.Commit();
        return Task.FromResult(isNew);
    }

    private void Execute(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    public void Dispose() => _db.Dispose();
}
