/*
 * Checks how GameManager's progress gets into the key-value store and comes back. Most tests open
 * a bare game, add a GameManager, write through its members and then look at what was stored,
 * either through Prefs or, where timing matters, through a second store opened on the same file.
 * Single values live together in one JSON record under "_data", while list entries have a key each
 * and wait for a flush. Games that share a file run one after the other, the later one standing
 * for a restart.
 */
using System.Globalization;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class GameManagerDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// directory and no save carries over.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("gmdata-").FullName;
    private string Db => Path.Combine(_dir, "save.db");

    /// <summary>
    /// Runs after the test method has returned, when its using statements have already closed the
    /// games and stores that held the file.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The object joins the game that is current, so a FlowGame must be open before this is called.
    /// </summary>
    private static GameManager NewManager() => new GameObject("GameManager").AddComponent<GameManager>();

    /// <summary>What a fresh start of the game would find on disk.</summary>
    private string OnDisk(string key)
    {
        // A second store on the file sees only what has been written out, not what the running
        // game still holds in memory.
        using var s = KeyValueStore.Open(Db, new Log { ToConsole = false });
        return s.GetString(key);
    }

    /// <summary>
    /// Each row gives a property's name, one write and the JSON fragment the record must then
    /// contain. The values all differ from the defaults spelled out in the money test below, so a
    /// write that never reached the record cannot pass by luck.
    /// </summary>
    public static TheoryData<string, Action<GameManager>, string> Writes => new()
    {
        { "Vibrate", g => g.Vibrate = false, "\"vibrate\":false" },
        { "Sound", g => g.Sound = false, "\"sound\":false" },
        { "BGM", g => g.BGM = true, "\"BGM\":true" },
        { "FirstTutorial", g => g.FirstTutorial = false, "\"firstTutorial\":false" },
        { "UpgradeTutorial", g => g.UpgradeTutorial = false, "\"upgradeTutorial\":false" },
        { "FirstOpen", g => g.FirstOpen = false, "\"firstOpen\":false" },
        { "Money", g => g.Money = 250, "\"money\":250" },
        { "Level", g => g.Level = 51, "\"level\":51" },
        { "RandomSkin", g => g.RandomSkin = 4, "\"randomSkin\":4" },
        { "CurrentStreak", g => g.CurrentStreak = 6, "\"currentStreak\":6" },
        { "UpgradeLevel", g => g.UpgradeLevel = 9, "\"upgradeLevel\":9" },
        { "SkinUsed", g => g.SkinUsed = 3, "\"usedSkin\":3" },
        { "TotalSkin", g => g.TotalSkin = 2, "\"totalSkin\":2" },
        { "LastClaimTime", g => g.LastClaimTime = new DateTime(2026, 12, 23, 12, 0, 5, DateTimeKind.Utc), "\"lastClaimTime\":\"2026-12-23T12:00:05Z\"" },
        { "LastChallengeDate", g => g.LastChallengeDate = new DateTime(2026, 1, 2, 3, 4, 5), "\"lastChallengeDate\":\"2026-01-02 03:04:05\"" },
    };

    /// <summary>
    /// The file is read while the game is still open, so the setter itself has to write it out;
    /// closing the game cannot do it instead. The check of the start shows that the whole record
    /// was written, with sound as its first member.
    /// </summary>
    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_stored_property_write_rewrites_the_record_and_reaches_the_disk_at_once(string property, Action<GameManager> write, string member)
    {
        using var h = FlowGame.Bare(Db);
        var gm = NewManager();
        write(gm);
        var text = OnDisk("_data");
        Assert.Contains(member, text);
        Assert.StartsWith("{\"sound\":", text);
        Assert.NotNull(property);
    }

    [Fact]
    public void Money_250_is_stored_in_the_record_and_reloads()
    {
        // The game is closed at the end of this statement, so the new game further down can get
        // 250 only from the file.
        using (var h = FlowGame.Bare(Db)) NewManager().Money = 250;
        // The full text pins member names, their order and the defaults at once: apart from money,
        // these are the values a new record starts with.
        Assert.Equal(
            "{\"sound\":true,\"vibrate\":true,\"BGM\":false,\"upgradeTutorial\":true,\"firstTutorial\":true,\"firstOpen\":true," +
            "\"tutorialCount\":0,\"upgradeLevel\":1,\"usedSkin\":0,\"totalSkin\":0,\"randomSkin\":-1,\"level\":1,\"money\":250," +
            "\"currentStreak\":0,\"lastClaimTime\":\"\",\"lastChallengeDate\":\"\",\"quality\":100}", OnDisk("_data"));
        using (var h = FlowGame.Bare(Db)) Assert.Equal(250, NewManager().Money);
    }

    /// <summary>
    /// Runs SQL straight on the file, past the store's own reading and conversion. Rows come back
    /// one per line with their columns joined by "|"; a statement without a result set, such as the
    /// INSERT below, gives no rows and so an empty text.
    /// </summary>
    private string Raw(string sql)
    {
        // With pooling on, the file could stay open after the connection is disposed, which can
        // keep the directory from being deleted.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture))));
        return string.Join("\n", rows);
    }

    [Fact]
    public void A_record_and_owned_flags_stored_as_blobs_keep_the_progress_and_their_rows_are_kept_aside()
    {
        // Opening a store first makes sure the kv table exists for the INSERT, and leaves one flag
        // in its ordinary integer form, which must load without being set aside.
        using (var s = KeyValueStore.Open(Db, new Log { ToConsole = false })) s.SetInt("SaveSkinBought2", 1);
        // Written past the game, as another tool might: the record's UTF-8 text and two owned flags as blobs.
        Raw("INSERT INTO kv VALUES('_data', 3, CAST('{\"level\":30,\"money\":5000}' AS BLOB)), ('SaveSkinBought4', 1, x'31'), ('SaveSkinBought5', 1, x'01')");
        // Snapshot of the three blob rows. SQL's quote writes a blob as hex, so the comparison at
        // the end covers every byte. SaveSkinBought2 is left out because it is sound and gets no
        // kept copy.
        string before = Raw("SELECT key, kind, quote(value) FROM kv WHERE key <> 'SaveSkinBought2' ORDER BY key");

        using (var h = FlowGame.Bare(Db))
        {
            var gm = NewManager();
            gm.LoadSkinBought();
            Assert.Equal((30, 5000), (gm.Level, gm.Money));
            Assert.True(gm.skinBought[2]);
            // The blob holds the byte 0x31, which is the text "1", so it counts as a clear yes.
            Assert.True(gm.skinBought[4]);
            Assert.False(gm.skinBought[5]); // a single byte says nothing for sure: kept aside, read as not owned
            var warnings = h.Lines(LogLevel.Warning).ToList();
            // One warning has to name both the key and the key of its copy, so that a reader of
            // the log can find the row.
            foreach (var key in new[] { "_data", "SaveSkinBought4", "SaveSkinBought5" })
                Assert.Contains(warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal) && w.Contains($"\"{key}_corrupt-", StringComparison.Ordinal));
            // Writes a fresh record beside the kept one; 5100 instead of 5000 shows later that the
            // new record is the one being read.
            gm.Money = 5100;
        }

        // Every row as it was found, now under its kept key, beside the progress saved since.
        string kept = Raw("SELECT substr(key, 1, instr(key, '_corrupt-') - 1), kind, quote(value) FROM kv WHERE key LIKE '%\\_corrupt-%' ESCAPE '\\' AND typeof(value) = 'blob' ORDER BY key");
        // The query cuts each kept key back to the part before "_corrupt-", so "_data_corrupt-..."
        // compares as "_data" with the snapshot.
        Assert.Equal(before, kept);
        using (var h = FlowGame.Bare(Db))
        {
            var gm = NewManager();
            gm.LoadSkinBought();
            Assert.Equal((30, 5100, true), (gm.Level, gm.Money, gm.skinBought[4]));
            // The first start must have left sound rows behind, or this one would warn again.
            Assert.Empty(h.Lines(LogLevel.Warning));
        }
    }

    /// <summary>
    /// Inside Grant the setters and SaveSkinBought leave the file alone, which is checked from
    /// within the callback. The inner Grant ends while the outer one still runs and must not save
    /// either, so usedSkin 2 reaches the disk only with everything else.
    /// </summary>
    [Fact]
    public void A_grant_reaches_the_disk_whole_at_its_end_and_nested_grants_wait_for_the_outermost()
    {
        using var h = FlowGame.Bare(Db);
        var gm = NewManager();
        gm.Money = 1000;
        gm.Grant(() =>
        {
            gm.Money = 600;
            gm.skinBought[2] = true;
            gm.SaveSkinBought();
            gm.Grant(() => gm.SkinUsed = 2);
            gm.TotalSkin = 1;
            // Nothing of it is on disk yet: a kill here keeps the state before.
            Assert.Contains("\"money\":1000", OnDisk("_data"));
            Assert.DoesNotContain("\"usedSkin\":2", OnDisk("_data"));
            // The flag has a key of its own outside the record, so the record's text says nothing
            // about it and it needs its own check.
            using (var early = KeyValueStore.Open(Db, new Log { ToConsole = false })) Assert.False(early.HasKey("SaveSkinBought2"));
        });
        var text = OnDisk("_data");
        Assert.Contains("\"money\":600", text);
        Assert.Contains("\"usedSkin\":2", text);
        Assert.Contains("\"totalSkin\":1", text);
        using var s = KeyValueStore.Open(Db, new Log { ToConsole = false });
        Assert.Equal(1, s.GetInt("SaveSkinBought2"));
    }

    /// <summary>
    /// 2,147,483,000 + 1,000 is 353 above int.MaxValue, so the sum is held there. 5 - 10 would be
    /// -5 and is held at 0, as a count does not go below it. The last row shows that a sum in range
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 1_000, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5, -10, 0)]
    [InlineData(100, 50, 150)]
    public void Stored_counts_saturate_instead_of_wrapping(int count, long amount, int expected) =>
        Assert.Equal(expected, GameManager.SaturatingAdd(count, amount));

    [Fact]
    public void The_tutorial_count_waits_for_the_next_record_save()
    {
        using var h = FlowGame.Bare(Db);
        var gm = NewManager();
        gm.TutorialCount = 2;
        // This setter changes only the manager's own data: even the open store has no record yet.
        Assert.False(Prefs.HasKey("_data"));
        Assert.Equal("", OnDisk("_data")); // a kill now loses the count
        // Setting Level writes the whole record, so the waiting count goes out with it.
        gm.Level = 2;
        Assert.Contains("\"tutorialCount\":2", OnDisk("_data"));
    }

    [Fact]
    public void An_early_write_before_the_boot_keeps_the_stored_progress()
    {
        using var h = FlowGame.Bare();
        // The record is stored before the manager exists, and the test calls no load on the
        // manager. Its first write must therefore start from the stored record; starting from
        // defaults would lose the money and the level.
        new UserData { money = 900, level = 12 }.Save();
        var gm = NewManager();
        gm.Sound = false;
        var d = UserData.Load();
        Assert.Equal((900, 12, false), (d.money, d.level, d.sound));
    }

    [Fact]
    public void The_claim_time_is_optional_and_keeps_whole_seconds()
    {
        using var h = FlowGame.Bare();
        var gm = NewManager();
        Assert.Null(gm.LastClaimTime);
        // The fraction is cut off and not rounded: 23:59:59.750 comes back as 23:59:59, where
        // rounding would have moved it into the next day.
        var t = new DateTime(2026, 12, 23, 23, 59, 59, 750, DateTimeKind.Utc);
        gm.LastClaimTime = t;
        Assert.Equal(t.AddMilliseconds(-750), gm.LastClaimTime);
        Assert.Equal(DateTimeKind.Utc, gm.LastClaimTime!.Value.Kind);
        // Clearing the time keeps the member in the record with an empty text, which reads as null
        // again.
        gm.LastClaimTime = null;
        Assert.Null(gm.LastClaimTime);
        Assert.Contains("\"lastClaimTime\":\"\"", Prefs.GetString("_data"));
    }

    [Fact]
    public void With_no_challenge_date_stored_it_reads_as_a_day_ago()
    {
        using var h = FlowGame.Bare();
        // The fallback is worked out from the clock at the moment of reading, so the value is held
        // between two clock readings taken around it.
        var before = DateTime.Now.AddDays(-1);
        var read = NewManager().LastChallengeDate;
        Assert.InRange(read, before, DateTime.Now.AddDays(-1));
    }

    /// <summary>
    /// All three texts mean the same moment, but writing gives only the first form, so a date read
    /// in another form changes its text when it is next formatted.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23 08:09:10")]
    [InlineData("12/23/2026 08:09:10")]
    [InlineData("2026-12-23T08:09:10")]
    public void Date_texts_of_this_and_the_general_invariant_form_are_read(string text)
    {
        Assert.Equal(new DateTime(2026, 12, 23, 8, 9, 10), GameManager.ParseDate(text));
        Assert.Equal("2026-12-23 08:09:10", GameManager.FormatDate(GameManager.ParseDate(text)!.Value));
    }

    [Fact]
    public void Date_text_round_trips_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // ar-SA and th-TH use calendars other than the Gregorian one by default; in the Thai
            // one 2026 is the year 2569. Formatting or parsing by the current culture could
            // therefore shift the date.
            foreach (var name in new[] { "de-DE", "ar-SA", "th-TH", "en-US" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(name);
                var t = new DateTime(2026, 3, 4, 5, 6, 7);
                Assert.Equal(t, GameManager.ParseDate(GameManager.FormatDate(t)));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_date_text_that_is_not_a_date_reads_as_none_with_a_warning()
    {
        using var h = FlowGame.Bare();
        Prefs.SetString("_data", "{\"lastClaimTime\":\"yesterday-ish\",\"lastChallengeDate\":\"??\"}");
        var gm = NewManager();
        Assert.Null(gm.LastClaimTime);
        // The fallback lies a full day back, which leaves an hour of slack against this bound.
        Assert.True(gm.LastChallengeDate < DateTime.Now.AddHours(-23));
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("yesterday-ish", StringComparison.Ordinal));
    }

    [Fact]
    public void Lists_are_stored_one_key_per_entry_under_their_prefixes()
    {
        using var h = FlowGame.Bare();
        var gm = NewManager();
        gm.skinBought[0] = true; gm.skinBought[8] = true;
        gm.dQuestCompletion[1] = true;
        gm.dQuestCurrent[2] = 5;
        gm.dQuestID[0] = 11;
        gm.dQuestClaim[2] = true;
        gm.SaveSkinBought(); gm.SaveDQuestComplete(); gm.SaveDQuestCurrent(); gm.SaveDQuestID(); gm.SaveDClaim();

        var keys = Prefs.Store.Keys().Order(StringComparer.Ordinal).ToArray();
        // Nine skins and three challenge slots with four prefixes each make 9 + 3 * 4 = 21 keys.
        // The exact match also shows that saving lists writes no "_data" record.
        var expected = Enumerable.Range(0, 9).Select(i => "SaveSkinBought" + i)
            .Concat(Enumerable.Range(0, 3).SelectMany(i => new[] { "SaveDQuestComplete" + i, "SaveDQuestCurrent" + i, "SaveDQuestID" + i, "SaveDClaimID" + i }))
            .Order(StringComparer.Ordinal);
        Assert.Equal(expected, keys);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 1 }, Enumerable.Range(0, 9).Select(i => Prefs.GetInt("SaveSkinBought" + i, -1)));
        Assert.Equal((1, 5, 11, 1), (Prefs.GetInt("SaveDQuestComplete1"), Prefs.GetInt("SaveDQuestCurrent2"), Prefs.GetInt("SaveDQuestID0"), Prefs.GetInt("SaveDClaimID2")));
        Assert.All(keys, k => Assert.Equal(StoreValueKind.Int, Prefs.Store.KindOf(k)));
    }

    [Fact]
    public void List_saves_reach_the_disk_only_with_the_next_flush()
    {
        using var h = FlowGame.Bare(Db);
        var gm = NewManager();
        gm.dQuestCurrent[0] = 3;
        gm.SaveDQuestCurrent();
        using (var s = KeyValueStore.Open(Db, new Log { ToConsole = false })) Assert.False(s.HasKey("SaveDQuestCurrent0"));
        // Setting Money flushes the store, and the list entry that was waiting in it goes to the
        // disk along with the record.
        gm.Money = 1;
        using (var s = KeyValueStore.Open(Db, new Log { ToConsole = false })) Assert.Equal(3, s.GetInt("SaveDQuestCurrent0"));
    }

    [Fact]
    public void Loading_reads_as_many_keys_as_the_list_has_and_an_absent_key_keeps_the_entry()
    {
        using var h = FlowGame.Bare();
        PrefsExt.SetBool("SaveSkinBought1", true);
        PrefsExt.SetBool("SaveSkinBought9", true); // beyond the list: not read
        Prefs.SetInt("SaveDQuestID0", 7);
        Prefs.SetInt("SaveDQuestCurrent1", 2);
        PrefsExt.SetBool("SaveDClaimID0", false);
        var gm = NewManager();
        // These entries are set before loading. Skin 2 and ID 1 have no stored key and must keep
        // their values, while claim 0 has a stored false that must replace the true.
        gm.skinBought[2] = true;
        gm.dQuestID[1] = 4;
        gm.dQuestClaim[0] = true;
        // A list of one entry stays that long: the loader follows the list's length and does not
        // grow it to three slots.
        gm.dQuestCompletion = new List<bool> { true };
        gm.LoadSkinBought(); gm.LoadDQuestID(); gm.LoadDQuestCurrent(); gm.LoadDClaim(); gm.LoadDQuestComplete();
        Assert.Equal(new[] { false, true, true, false, false, false, false, false, false }, gm.skinBought);
        Assert.Equal(new[] { 7, 4, 0 }, gm.dQuestID);
        Assert.Equal(new[] { 0, 2, 0 }, gm.dQuestCurrent);
        Assert.Equal(new[] { false, false, false }, gm.dQuestClaim);
        Assert.Equal(new[] { true }, gm.dQuestCompletion);
    }
}
