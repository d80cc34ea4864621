/*
 * Boots the game on save databases prepared on disk, one that cannot be written and one with bad
 * values. Each test fills a fresh data folder through KeyValueStore, closes the store, then starts
 * a persistent FlowGame on the same folder. Loaded values and logged warnings show what the game
 * made of the save. The folder is deleted in the end, whatever the outcome.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Flow;

public sealed class UnwritableSaveTests
{
    [Fact]
    public void A_save_that_can_be_read_but_not_written_is_played_from_where_the_player_was()
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "save.db");
        try
        {
            // The block closes this store before the game opens the same database.
            using (var store = KeyValueStore.Open(db, new Log { ToConsole = false }))
            {
                store.SetString(UserData.Key, new UserData { level = 8, money = 4321, firstOpen = false }.ToJson());
                // The number at the end of the key is the skin's index: this one comes back as
                // `skinBought[3]`.
                store.SetInt("SaveSkinBought3", 1);
                store.Flush();
            }
            // Nothing can be created beside the database, as in a read-only folder or on a full disk.
            Directory.CreateDirectory(db + "-wal");

            // Disposed before the finally block runs, so the game has let go of the folder by the
            // time it is deleted.
            using (var g = new FlowGame(dataDir: dir, persistent: true).Booted())
            {
                Assert.Equal(8, g.GM.Level);
                Assert.Equal(4321, g.GM.Money);
                Assert.True(g.GM.skinBought[3]);
                g.GM.Money = 5000; // writes go on in memory, with no crash
                Assert.Equal(5000, g.GM.Money);
                // Exactly one such warning: the write to Money above must not log it again.
                Assert.Single(g.Host.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("can be read but not written", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

public sealed class DamagedSaveBootTests
{
    [Fact]
    public void A_record_with_values_out_of_range_boots_into_sound_ones_once_and_the_run_reports_them()
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        try
        {
            using (var store = KeyValueStore.Open(Path.Combine(dir, "save.db"), new Log { ToConsole = false }))
            {
                // Level 0 comes back as 1 and money -5 as 0, while the skin in use, 3, is kept.
                store.SetString(UserData.Key, "{\"level\":0,\"money\":-5,\"usedSkin\":3,\"firstOpen\":false,\"firstTutorial\":false}");
                // Text under a key that otherwise holds an integer, as SetInt writes for skin 3 in
                // the test above.
                store.SetString("SaveSkinBought2", "garbage");
                store.SetInt("SaveDQuestID0", 7);
                store.Flush();
            }
            // Leaving the try block disposes the game, still ahead of the deletion in finally.
            using var g = new FlowGame(dataDir: dir, persistent: true).Booted();
            // The equipped skin counts as owned: it stays on, now with its owned flag.
            Assert.Equal((1, 0, 3), (g.GM.Level, g.GM.Money, g.GM.SkinUsed));
            Assert.True(g.GM.skinBought[3]);
            Assert.Equal("Stage1", g.GM.levelController!.Name);
            // Repaired to a challenge of the list (the first start then draws the day's challenges afresh).
            Assert.InRange(g.GM.dQuestID[0], 0, UIDaily.Slot0Challenges().Count - 1);
            var boot = g.Host.Log.Recent.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            // A warning that matches more than one of the phrases still counts once.
            Assert.Equal(5, boot.Count(w => w.Contains("Save record", StringComparison.Ordinal) || w.Contains("list entry", StringComparison.Ordinal) || w.Contains("challenge slot", StringComparison.Ordinal)));

            g.StartRun();
            g.RunFor(5);
            // Compares the count of all warnings, not just the five about the save, so a new one
            // of any kind during the run fails the test.
            Assert.Equal(boot.Count, g.Host.Log.Recent.Count(l => l.Level == LogLevel.Warning)); // nothing more during play
            var start = g.GM.LevelParams(); // what "level_start", "level_end" and "level_fail" carry
            Assert.Contains(new KeyValuePair<string, string>("level", "1"), start);
            // The reported skin number is one above the index: skin 3 is sent as 4.
            Assert.Contains(new KeyValuePair<string, string>("skin_int", "4"), start);
        }
        finally { Directory.Delete(dir, true); }
    }
}
