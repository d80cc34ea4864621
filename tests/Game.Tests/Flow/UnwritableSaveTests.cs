using MergeRoll.Engine;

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
            using (var store = KeyValueStore.Open(db, new Log { ToConsole = false }))
            {
                store.SetString(UserData.Key, new UserData { level = 8, money = 4321, firstOpen = false }.ToJson());
                store.SetInt("SaveSkinBought3", 1);
                store.Flush();
            }
            // Nothing can be created beside the database, as in a read-only folder or on a full disk.
            Directory.CreateDirectory(db + "-wal");

            using (var g = new FlowGame(dataDir: dir, persistent: true).Booted())
            {
                Assert.Equal(8, g.GM.Level);
                Assert.Equal(4321, g.GM.Money);
                Assert.True(g.GM.skinBought[3]);
                g.GM.Money = 5000; // writes go on in memory, with no crash
                Assert.Equal(5000, g.GM.Money);
                Assert.Single(g.Host.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("can be read but not written", StringComparison.Ordinal));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
