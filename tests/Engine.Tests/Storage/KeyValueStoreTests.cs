/*
 * Checks that a key-value store kept in an SQLite file brings back what was written, and that
 * damaged files and odd rows are set aside rather than lost. A typical test opens the store on a
 * path in its own temporary folder, changes it, closes it, and opens the path again to see what
 * reached the disk. Some tests go past the store with a raw SQLite connection, to plant bad data
 * or to read rows exactly as stored. Others run an engine host on a headless backend, covering
 * automatic flushes and the static Prefs calls that follow the current host. Warnings are read
 * back from a log shared by the stores of one test.
 */
using Microsoft.Data.Sqlite;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;

namespace MergeRoll.Engine.Tests.Storage;

/// <summary>
/// xUnit builds a new instance for each test case, theory rows included, so the folder and the log
/// start empty every time.
/// </summary>
public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kvstore-").FullName;
    private readonly Log _log = new() { ToConsole = false };
    /// <summary>
    /// OpenDefault must arrive at this same file name when the host's data folder is _dir; the
    /// default store test compares the two.
    /// </summary>
    private string DbPath => Path.Combine(_dir, "save.db");

    /// <summary>
    /// Recursive, because besides the database the folder can hold journals, moved-aside files and
    /// even directories. Stores and connections have to be closed by now, since Windows refuses to
    /// delete open files.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task The_warm_up_runs_through_and_leaves_no_file_behind()
    {
        var before = Directory.GetFiles(Environment.CurrentDirectory);
        // The time limit turns a warm-up that hangs into a failed test instead of a stuck run.
        await KeyValueStore.WarmUpInBackground().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(before, Directory.GetFiles(Environment.CurrentDirectory));
        using var s = KeyValueStore.Open(DbPath, _log);
        s.SetInt("a", 1);
        s.Flush();
        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Flushed_values_come_back_after_reopening_with_their_kinds()
    {
        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("f", 0.1f);
            s.SetFloat("big", float.MaxValue);
            s.SetString("text", "{\"a\":\"ü €\"}\n");
            s.SetString("empty", "");
            // A null string is stored as an empty one, not as a missing key: the read below gives
            // "" although a different default is passed.
            s.SetString("null", null);
            s.Flush();
        }
        using var r = KeyValueStore.Open(DbPath, _log);
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        // Exact equality, with no tolerance: a float must survive the trip to disk and back bit
        // for bit.
        Assert.Equal(0.1f, r.GetFloat("f"));
        Assert.Equal(float.MaxValue, r.GetFloat("big"));
        Assert.Equal("{\"a\":\"ü €\"}\n", r.GetString("text"));
        Assert.True(r.HasKey("empty"));
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.Equal("", r.GetString("null", "default"));
        Assert.Equal(StoreValueKind.Float, r.KindOf("f"));
        Assert.DoesNotContain(_log.Recent, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Writes_reach_the_disk_only_at_flush_or_dispose()
    {
        // Not in a using block, because the Dispose call further down is itself one of the steps
        // being checked.
        var s = KeyValueStore.Open(DbPath, _log);
        s.SetInt("coins", 5);
        // A second store on the same file sees only what is on disk, so it tells pending changes
        // from saved ones while the first stays open.
        using (var other = KeyValueStore.Open(DbPath, _log)) Assert.False(other.HasKey("coins"));
        s.Flush();
        using (var other = KeyValueStore.Open(DbPath, _log)) Assert.Equal(5, other.GetInt("coins"));
        // No Flush follows, so only Dispose can bring the 6 to disk.
        s.SetInt("coins", 6);
        s.Dispose();
        using (var other = KeyValueStore.Open(DbPath, _log)) Assert.Equal(6, other.GetInt("coins"));
    }

    [Fact]
    public void A_value_read_as_another_kind_gives_the_default_and_a_new_kind_replaces_the_old()
    {
        using var s = KeyValueStore.CreateInMemory();
        s.SetInt("k", 7);
        Assert.True(s.HasKey("k"));
        // A read of the wrong kind neither converts nor disturbs the value: the integer 7 gives
        // the defaults here and is still 7 two lines on.
        Assert.Equal("d", s.GetString("k", "d"));
        Assert.Equal(1.5f, s.GetFloat("k", 1.5f));
        Assert.Equal(7, s.GetInt("k", -1));

        s.SetString("k", "7");
        // The string "7" is not parsed into a number, so the default -1 comes back.
        Assert.Equal(-1, s.GetInt("k", -1));
        Assert.Equal("7", s.GetString("k"));
        Assert.Equal(0, s.GetInt("absent"));
        Assert.Equal("", s.GetString("absent"));
    }

    [Fact]
    public void Deletes_and_delete_all_persist_and_later_writes_in_the_same_flush_survive()
    {
        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetString("c", "x");
            s.Flush();
            // Deleted after its own flush, so the delete has to remove a row already on disk, not
            // just cancel a pending write.
            s.DeleteKey("a");
            s.Flush();
        }
        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
            // The clear and the write of "d" go out together when the store closes. They must be
            // applied in the order they were called, or the clear would take "d" with it.
            s.DeleteAll();
            s.SetInt("d", 4);
            Assert.False(s.HasKey("b"));
        }
        using (var s = KeyValueStore.Open(DbPath, _log))
            Assert.Equal(new[] { "d" }, s.Keys());
    }

    public static TheoryData<string> BadFiles => new() { "garbage", "truncated", "foreign-table", "folder" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_database_is_moved_aside_with_a_warning_and_a_fresh_store_starts(string kind)
    {
        byte[]? original = null;
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(DbPath, "this is not a database, but it is someone's progress");
                break;
            case "truncated":
                using (var s = KeyValueStore.Open(DbPath, _log))
                {
                    // About 80,000 characters fill many database pages, so the half that is kept
                    // still begins with a valid SQLite header but lacks pages it refers to.
                    for (int i = 0; i < 400; i++) s.SetString("key" + i, new string('x', 200));
                    s.Flush();
                }
                var bytes = File.ReadAllBytes(DbPath);
                File.WriteAllBytes(DbPath, bytes[..(bytes.Length / 2)]);
                break;
            case "foreign-table":
                // This makes a sound SQLite file whose kv table has the wrong columns, so the
                // damage shows only in the schema. Pooling is off so that disposing the connection
                // really releases the file.
                using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE kv (a INTEGER, b TEXT); INSERT INTO kv VALUES (1, 'x');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "folder":
                Directory.CreateDirectory(DbPath);
                break;
        }
        // File.Exists is false for a directory, so the "folder" case leaves original null and is
        // checked further down by Directory.Exists instead of by its bytes.
        if (File.Exists(DbPath)) original = File.ReadAllBytes(DbPath);

        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(0, s.Count);
            Assert.NotNull(s.MovedAsidePath);
            // Eight digits, six digits, then an optional number that keeps names apart when the
            // first choice is taken.
            Assert.Matches(@"save\.db\.corrupt-\d{8}-\d{6}(-\d+)?$", s.MovedAsidePath);
            if (original != null) Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
            else Assert.True(Directory.Exists(s.MovedAsidePath));
            Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside", StringComparison.Ordinal));
            s.SetInt("coins", 3);
        }
        using (var s = KeyValueStore.Open(DbPath, _log))
            Assert.Equal(3, s.GetInt("coins"));
    }

    [Fact]
    public void A_second_bad_file_in_the_same_second_does_not_replace_the_first_one_moved_aside()
    {
        File.WriteAllText(DbPath, "first bad file");
        string first, second;
        using (var s = KeyValueStore.Open(DbPath, _log)) first = s.MovedAsidePath!;
        // Clears away the fresh store that the first open created at this path, making room for
        // the second bad file.
        File.Delete(DbPath);
        File.WriteAllText(DbPath, "second bad file");
        // Both opens normally fall within one second, so the time stamp alone would give the same
        // name twice. If the second happens to change in between, the names differ anyway and the
        // checks still hold.
        using (var s = KeyValueStore.Open(DbPath, _log)) second = s.MovedAsidePath!;
        Assert.NotEqual(first, second);
        Assert.Equal("first bad file", File.ReadAllText(first));
        Assert.Equal("second bad file", File.ReadAllText(second));
    }

    [Fact]
    public void A_database_that_goes_bad_while_open_is_moved_aside_and_the_whole_state_is_written_fresh()
    {
        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            for (int i = 0; i < 50; i++) s.SetString("k" + i, new string('v', 300));
            s.Flush();
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // Moves everything from the write-ahead log into the main file and empties the
                // log. Otherwise pages could still be read from the log, and overwriting the main
                // file would not destroy them.
                cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                cmd.ExecuteNonQuery();
            }
            // Overwrite the file in place, as a failing disk or another program might.
            using (var f = new FileStream(DbPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
                var junk = new byte[f.Length];
                new Random(3).NextBytes(junk);
                f.Write(junk);
            }
            s.SetInt("coins", 9);
            // Only "coins" is pending, yet the flush has to notice the damage, move the file
            // aside, write all keys from memory and still report success.
            Assert.True(s.Flush());
            Assert.NotNull(s.MovedAsidePath);
            Assert.Contains(_log.Recent, l => l.Text.Contains("became unreadable", StringComparison.Ordinal));
        }
        using var r = KeyValueStore.Open(DbPath, _log);
        Assert.Equal(9, r.GetInt("coins"));
        // "k49" was flushed before the damage and not touched since, so finding it shows that the
        // whole state was rewritten, not just the pending change.
        Assert.Equal(new string('v', 300), r.GetString("k49"));
    }

    [Fact]
    public void The_frame_loop_flushes_changes_once_they_are_old_enough()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        host.Store = KeyValueStore.Open(DbPath, _log);

        // Null switches the automatic flush off; zero, set further down, makes a pending change
        // old enough at once.
        host.Store.AutoFlushAfter = null;
        host.Store.SetInt("level", 2);
        HeadlessBackend.RunFor(host, 0.1);
        Assert.True(host.Store.HasPendingChanges);

        host.Store.AutoFlushAfter = TimeSpan.Zero;
        HeadlessBackend.RunFor(host, 0.1);
        Assert.False(host.Store.HasPendingChanges);
        // Opened while the host's store is still open, so the value can only have come from the
        // frame loop's flush, not from closing.
        using var other = KeyValueStore.Open(DbPath, _log);
        Assert.Equal(2, other.GetInt("level"));
    }

    // Headless, the five seconds are the virtual clock's: they pass in a few milliseconds of the machine's time, and
    // where the save lands does not depend on how fast the machine ran. A change after a flush waits five seconds of its
    // own; one made while the first still waits goes with it.
    [Theory]
    [InlineData(4.9, false)]
    [InlineData(5.1, true)]
    public void The_automatic_flush_follows_the_hosts_clock(double seconds, bool onDisk)
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        host.Store = KeyValueStore.Open(DbPath, _log);
        // A second passes before the change, so the wait must count from the change and not from
        // the host's start: in the 4.9 case 5.9 seconds have run since the start, and still
        // nothing may be on disk.
        HeadlessBackend.RunFor(host, 1);

        host.Store.SetInt("level", 2);
        HeadlessBackend.RunFor(host, seconds);
        Assert.Equal(!onDisk, host.Store.HasPendingChanges);
        using (var other = KeyValueStore.Open(DbPath, _log)) Assert.Equal(onDisk ? 2 : 0, other.GetInt("level"));

        host.Store.SetInt("level", 3);
        HeadlessBackend.RunFor(host, 1);
        // The expectation flips here. After 4.9 + 1 = 5.9 seconds the first change has come due
        // and taken the second with it, so nothing is pending. In the 5.1 case the first was
        // already flushed, and the second has waited only one second.
        Assert.Equal(onDisk, host.Store.HasPendingChanges);
    }

    [Fact]
    public void The_default_store_lives_in_the_data_folder_and_keeps_what_was_written_before_it_opened()
    {
        var options = new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true, DataDir = _dir };
        using (var host = new EngineHost(new HeadlessBackend(), options))
        {
            // No store is open yet, so this lands in the host's in-memory store; OpenDefault has
            // to carry it over into the file.
            Prefs.SetInt("early", 1);
            var store = KeyValueStore.OpenDefault(host);
            Assert.Same(store, host.Store);
            Assert.Equal(DbPath, store.FilePath);
            Assert.Equal(1, Prefs.GetInt("early"));
            // A second call returns the store already open rather than opening the file again.
            Assert.Same(store, KeyValueStore.OpenDefault(host));
        }
        using var reopened = KeyValueStore.Open(DbPath, _log);
        Assert.Equal(1, reopened.GetInt("early"));
    }

    [Fact]
    public void Prefs_without_a_store_use_an_in_memory_store_of_their_own_host()
    {
        var options = new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true };
        using var a = new EngineHost(new HeadlessBackend(), options);
        Prefs.SetInt("coins", 10);
        Prefs.Save();
        Assert.NotNull(a.Store);
        Assert.False(a.Store!.IsPersistent);

        // Creating a host makes it the current one, so Prefs now look at b's own empty store until
        // a.MakeCurrent() switches back.
        using var b = new EngineHost(new HeadlessBackend(), options);
        Assert.False(Prefs.HasKey("coins"));
        a.MakeCurrent();
        Assert.Equal(10, Prefs.GetInt("coins"));
        Prefs.DeleteKey("coins");
        Assert.Equal(-1, Prefs.GetInt("coins", -1));
    }

    private SqliteConnection Raw()
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Joins columns with "|" and rows with line breaks. No matching row gives an empty string,
    /// which callers use to check that a key is absent.
    /// </summary>
    private string RawQuery(string sql)
    {
        using var c = Raw();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        return string.Join("\n", rows);
    }

    /// <summary>A store file holding "keep" = 1 and the row "k" as given, written past the store.</summary>
    private void StoreRow(int kind, string sqlValue)
    {
        // Closing the store creates the file and its kv table, which the INSERT below needs.
        using (var s = KeyValueStore.Open(DbPath, _log)) s.SetInt("keep", 1);
        using var c = Raw();
        using var cmd = c.CreateCommand();
        // The value goes in as SQL text, not as a parameter, so each case can pick a blob, text,
        // integer, real or NULL literal.
        cmd.CommandText = $"INSERT INTO kv(key, kind, value) VALUES('k', {kind}, {sqlValue})";
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each row gives the kind number, the SQL literal, and the kind and value expected on reading,
    /// both null where nothing can be read. The stored value's own type wins over the number: kind
    /// 3 with 5 reads as the integer 5, and kind 1 with '30' as the string "30". 1099511627776 is
    /// 2^40, too large for an int, and the bytes ff 00 fe are not valid UTF-8.
    /// </summary>
    public static TheoryData<int, string, StoreValueKind?, object?> OddRows => new()
    {
        { 3, "CAST('{\"level\":30,\"money\":5000}' AS BLOB)", StoreValueKind.String, "{\"level\":30,\"money\":5000}" },
        { 3, "x'ff00fe'", null, null },
        { 1, "x'31'", StoreValueKind.String, "1" },
        { 1, "'30'", StoreValueKind.String, "30" },
        { 3, "5", StoreValueKind.Int, 5 },
        { 1, "1099511627776", null, null },
        { 1, "1.5", StoreValueKind.Float, 1.5f },
        { 2, "'abc'", StoreValueKind.String, "abc" },
        { 7, "3", StoreValueKind.Int, 3 },
        { 1, "NULL", null, null },
    };

    [Theory]
    [MemberData(nameof(OddRows))]
    public void A_row_of_an_unexpected_form_is_kept_aside_as_it_was_named_in_a_warning_and_read_where_it_can_be(
        int kind, string sqlValue, StoreValueKind? readKind, object? readValue)
    {
        StoreRow(kind, sqlValue);
        // typeof and quote together pin down both the storage type and the exact content, so a row
        // that was converted on the way would not compare equal.
        string original = RawQuery("SELECT kind, typeof(value), quote(value) FROM kv WHERE key = 'k'");

        string kept;
        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            var warning = Assert.Single(_log.Recent, l => l.Level == LogLevel.Warning).Text;
            // The new key contains the time and can't be known beforehand, so it is taken from the
            // warning. If the pattern finds nothing, kept is empty and the next check fails.
            kept = System.Text.RegularExpressions.Regex.Match(warning, "\"(k_corrupt-[^\"]+)\"").Groups[1].Value;
            Assert.Matches(@"^k_corrupt-\d{8}-\d{6}$", kept);
            Assert.Contains("\"k\"", warning);
            Assert.True(s.HasKey(kept));
            Assert.Equal(readKind, s.KindOf("k"));
            if (readValue is int i) Assert.Equal(i, s.GetInt("k"));
            if (readValue is float f) Assert.Equal(f, s.GetFloat("k"));
            if (readValue is string t) Assert.Equal(t, s.GetString("k"));
            Assert.Equal(1, s.GetInt("keep"));
        }
        // On disk: the row exactly as it was under the kept key, and what was read under its own key.
        Assert.Equal(original, RawQuery($"SELECT kind, typeof(value), quote(value) FROM kv WHERE key = '{kept}'"));
        // A readable value is written back under "k" with its corrected kind; an unreadable one
        // leaves no row there.
        Assert.Equal(readKind == null ? "" : ((int)readKind).ToString(), RawQuery("SELECT kind FROM kv WHERE key = 'k'"));

        // The next start finds nothing more to keep aside, and a write over the key leaves the kept row alone.
        var log = new Log { ToConsole = false };
        // Uses a fresh log, since _log still holds the warning from the first open.
        using (var s = KeyValueStore.Open(DbPath, log))
        {
            Assert.DoesNotContain(log.Recent, l => l.Level != LogLevel.Info);
            Assert.Equal(readKind, s.KindOf("k"));
            s.SetString("k", "new");
        }
        Assert.Equal(original, RawQuery($"SELECT kind, typeof(value), quote(value) FROM kv WHERE key = '{kept}'"));
        // The two rows are "k" and the kept copy. This holds for unreadable values too, because
        // SetString has just created "k" anew.
        Assert.Equal("2", RawQuery("SELECT count(*) FROM kv WHERE key <> 'keep'"));
    }

    [Fact]
    public void A_row_of_an_unexpected_form_in_a_file_that_cannot_be_written_is_read_and_left_as_it_is()
    {
        StoreRow(3, "CAST('{\"level\":30}' AS BLOB)");
        var before = File.ReadAllBytes(DbPath);
        // Nothing can be created beside the database (as in a read-only folder): the journal's place is taken.
        Directory.CreateDirectory(DbPath + "-wal");

        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            Assert.True(s.IsReadOnly);
            Assert.Equal("{\"level\":30}", s.GetString("k"));
            Assert.Equal(1, s.GetInt("keep"));
        }
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("\"k\"", StringComparison.Ordinal) && l.Text.Contains("stays in the file", StringComparison.Ordinal));
        // Compared after the store has closed, so neither opening, reading nor disposing may
        // change a byte of the file.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }
}
