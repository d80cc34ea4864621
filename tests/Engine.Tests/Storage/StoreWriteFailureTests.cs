using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;

namespace MergeRoll.Engine.Tests.Storage;

/// <summary>A disk that fills up and a database that can be read but not written: the game keeps what it has,
/// says so once, and never crashes.</summary>
public sealed class StoreWriteFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kvstore-fail-").FullName;
    private readonly Log _log = new() { ToConsole = false };
    private string DbPath => Path.Combine(_dir, "save.db");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The log is shared by every store a test opens, so the setup save must not warn either or the
    /// counts are off.
    /// </summary>
    private List<string> Warnings() => _log.Recent.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    /// <summary>
    /// Closes the store before returning, so the test's own store starts from what is on disk.
    /// </summary>
    private void SaveLevel(int level)
    {
        using var s = KeyValueStore.Open(DbPath, _log);
        s.SetInt("level", level);
        s.SetString("_data", "{\"level\":" + level + "}");
        Assert.True(s.Flush());
    }

    [Fact]
    public void A_full_disk_is_one_warning_keeps_every_change_in_memory_and_saves_them_when_space_returns()
    {
        SaveLevel(8);
        var s = KeyValueStore.Open(DbPath, _log);
        // SQLite's own page limit makes the disk full for this database, as a full disk does.
        s.ExecOnDatabase("PRAGMA max_page_count = " + PageCount());
        for (int coin = 1; coin <= 40; coin++)
        {
            s.SetString("_data", "{\"level\":9,\"money\":" + coin + new string(' ', 3000) + "}");
            Assert.False(s.Flush());
        }
        Assert.True(s.IsFailing);
        Assert.Single(Warnings(), w => w.Contains("failed", StringComparison.Ordinal) && w.Contains("full", StringComparison.Ordinal));
        Assert.StartsWith("{\"level\":9,\"money\":40", s.GetString("_data"));
        // What is not on disk, and why, for the game to tell the player when it closes.
        Assert.Equal(new[] { "_data" }, s.UnsavedKeys());
        Assert.Contains("full", s.SaveProblem);
        Assert.NotNull(s.UnsavedSince);

        s.ExecOnDatabase("PRAGMA max_page_count = 1073741823");
        Assert.True(s.Flush());
        Assert.False(s.IsFailing);
        Assert.Empty(s.UnsavedKeys());
        Assert.Null(s.SaveProblem);
        Assert.Null(s.UnsavedSince);
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Info && l.Text.Contains("works again", StringComparison.Ordinal));
        s.Dispose();
        using var r = KeyValueStore.Open(DbPath, _log);
        Assert.StartsWith("{\"level\":9,\"money\":40", r.GetString("_data"));
    }

    [Fact]
    public void Closing_on_a_full_disk_does_not_throw_and_leaves_the_last_good_save()
    {
        SaveLevel(8);
        var s = KeyValueStore.Open(DbPath, _log);
        s.ExecOnDatabase("PRAGMA max_page_count = " + PageCount());
        s.SetString("_data", "{\"level\":9}" + new string(' ', 8000));
        // Dispose tries to write the oversized value and fails quietly; the failed write must not
        // disturb the old record.
        s.Dispose();
        using var r = KeyValueStore.Open(DbPath, _log);
        Assert.Equal("{\"level\":8}", r.GetString("_data"));
        Assert.Equal(8, r.GetInt("level"));
    }

    [Fact]
    public void A_save_that_can_be_read_but_not_written_is_loaded_with_one_warning_and_the_file_is_left_alone()
    {
        SaveLevel(8);
        var before = File.ReadAllBytes(DbPath);
        // Nothing can be created beside the database (as in a read-only folder): the journal's place is taken.
        Directory.CreateDirectory(DbPath + "-wal");

        using (var s = KeyValueStore.Open(DbPath, _log))
        {
            Assert.True(s.IsReadOnly);
            Assert.Equal(8, s.GetInt("level"));
            Assert.Equal("{\"level\":8}", s.GetString("_data"));
            s.SetInt("level", 9);
            for (int i = 0; i < 5; i++) Assert.False(s.Flush());
            Assert.Equal(9, s.GetInt("level")); // the session goes on with its own progress
            Assert.Equal(new[] { "level" }, s.UnsavedKeys());
            Assert.Contains("read but not written", s.SaveProblem);
        }
        var warning = Assert.Single(Warnings());
        Assert.Contains("can be read but not written", warning);
        Assert.Null(Directory.GetFiles(_dir).FirstOrDefault(f => f.Contains(".corrupt-", StringComparison.Ordinal)));
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    /// <summary>
    /// Current size of the database in pages. Used as max_page_count it leaves no room to grow. The
    /// file must already exist, since read-only mode doesn't create one.
    /// </summary>
    private long PageCount()
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA page_count";
        return (long)cmd.ExecuteScalar()!;
    }
}
