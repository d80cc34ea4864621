/*
 * Pins how UserData travels to and from the "_data" entry in Prefs: fresh defaults, exact JSON
 * text, unknown members and damaged records. Each test opens a bare harness, stores a raw value or
 * saves a record, then checks the loaded fields, the stored text and, for some cases, the logged
 * warnings. Data that cannot be used as it stands is expected under a key starting with
 * UserData.CorruptKeyPrefix, so a later save over "_data" does not destroy it.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class UserDataTests
{
    /// <summary>
    /// Compared as a whole string, so member order, spacing and default values all count; adding or
    /// reordering a stored member of UserData breaks the tests that use it.
    /// </summary>
    private const string FreshJson =
        "{\"sound\":true,\"vibrate\":true,\"BGM\":false,\"upgradeTutorial\":true,\"firstTutorial\":true,\"firstOpen\":true," +
        "\"tutorialCount\":0,\"upgradeLevel\":1,\"usedSkin\":0,\"totalSkin\":0,\"randomSkin\":-1,\"level\":1,\"money\":100," +
        "\"currentStreak\":0,\"lastClaimTime\":\"\",\"lastChallengeDate\":\"\",\"quality\":100}";

    [Fact]
    public void With_no_stored_record_the_fresh_one_has_the_starting_values_and_nothing_is_written()
    {
        using var h = FlowGame.Bare();
        var d = UserData.Load();
        Assert.Equal((100, 1, -1, 1, 0), (d.money, d.level, d.randomSkin, d.upgradeLevel, d.usedSkin));
        Assert.True(d.sound && d.vibrate && d.upgradeTutorial && d.firstTutorial && d.firstOpen);
        Assert.False(d.BGM);
        Assert.Equal(("", ""), (d.lastClaimTime, d.lastChallengeDate));
        Assert.False(Prefs.HasKey("_data"));
    }

    [Fact]
    public void A_fresh_record_is_stored_as_compact_json_in_declaration_order()
    {
        using var h = FlowGame.Bare();
        new UserData().Save();
        Assert.Equal(FreshJson, Prefs.GetString("_data"));
    }

    [Fact]
    public void Texts_are_stored_as_json_strings_and_read_back()
    {
        using var h = FlowGame.Bare();
        new UserData { lastClaimTime = "2026-12-23 12:00:00", lastChallengeDate = "a \"quoted\" <text> é" }.Save();
        // Read without the load's checks: the second text is no date, which the load would repair.
        var d = UserData.FromJson(Prefs.GetString(UserData.Key), out _)!;
        Assert.Equal("2026-12-23 12:00:00", d.lastClaimTime);
        Assert.Equal("a \"quoted\" <text> é", d.lastChallengeDate);
    }

    [Fact]
    public void Unknown_members_are_written_back_after_the_known_ones_and_missing_members_keep_fresh_values()
    {
        using var h = FlowGame.Bare();
        // A newer build's members, of every JSON shape, spaced as another writer might.
        Prefs.SetString("_data", "{\"money\":250,\"newField\": {\"x\": [1, 2.50, \"é\\\"\"]},\"level\":7.0,\"pets\":null,\"Money\":-1,\"flag\":true}");
        // 7.0 counts as the whole number 7, and the capitalised Money is an unknown member, so its
        // -1 must leave money at 250.
        var d = UserData.Load();
        Assert.Equal((250, 7, -1, true), (d.money, d.level, d.randomSkin, d.sound));
        d.money = 300;
        d.Save();
        string known = FreshJson.Replace("\"money\":100", "\"money\":300").Replace("\"level\":1,", "\"level\":7,");
        // The range drops the closing brace so the unknown members can follow in the order they
        // were read. Spacing is normalised, but 2.50 must keep its trailing zero.
        string expected = known[..^1] + ",\"newField\":{\"x\":[1,2.50,\"é\\\"\"]},\"pets\":null,\"Money\":-1,\"flag\":true}";
        Assert.Equal(expected, Prefs.GetString("_data"));
        // Loaded and saved again by this build, nothing changes.
        UserData.Load().Save();
        Assert.Equal(expected, Prefs.GetString("_data"));
        Assert.Empty(h.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The last two texts are valid JSON, but a record has to be an object, so they count as
    /// unreadable too.
    /// </summary>
    [Theory]
    [InlineData("{\"money\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just a string\"")]
    public void An_unreadable_record_starts_fresh_and_its_text_is_kept_under_another_key(string bad)
    {
        using var h = FlowGame.Bare();
        Prefs.SetString("_data", bad);
        var d = UserData.Load();
        Assert.Equal(100, d.money);
        var kept = Prefs.Store.Keys().Where(k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal)).ToArray();
        Assert.Single(kept);
        Assert.Equal(bad, Prefs.GetString(kept[0]));
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("unreadable", StringComparison.Ordinal) && l.Contains(kept[0], StringComparison.Ordinal));

        // Again (the game died before saving): the first kept text is not replaced.
        UserData.Load();
        // Nothing was saved in between, so "_data" still holds the bad text and the second load
        // sets it aside again under a second key.
        var keptNow = Prefs.Store.Keys().Where(k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, keptNow.Length);
        Assert.All(keptNow, k => Assert.Equal(bad, Prefs.GetString(k)));
    }

    [Theory]
    [InlineData(StoreValueKind.Int)]
    [InlineData(StoreValueKind.Float)]
    public void A_record_stored_as_a_number_is_kept_aside_in_its_own_kind_and_outlives_the_first_save(StoreValueKind kind)
    {
        using var h = FlowGame.Bare();
        if (kind == StoreValueKind.Int) Prefs.SetInt("_data", 30);
        else Prefs.SetFloat("_data", 2.5f);

        var d = UserData.Load();
        // This save turns "_data" into a string entry, so the number survives because the load had
        // already copied it to the kept key.
        d.Save();

        Assert.Equal(100, d.money);
        var kept = Assert.Single(Prefs.Store.Keys(), k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(kind, Prefs.Store.KindOf(kept));
        Assert.Equal(kind == StoreValueKind.Int ? 30f : 2.5f, kind == StoreValueKind.Int ? Prefs.GetInt(kept) : Prefs.GetFloat(kept));
        var warning = Assert.Single(h.Lines(LogLevel.Warning));
        Assert.Contains(kept, warning);
        Assert.Contains("\"_data\"", warning);
        Assert.Equal(FreshJson, Prefs.GetString("_data"));
    }

    [Fact]
    public void A_member_of_the_wrong_type_keeps_its_fresh_value_and_the_original_text_is_kept()
    {
        using var h = FlowGame.Bare();
        const string text = "{\"money\":\"lots\",\"level\":7,\"sound\":0}";
        Prefs.SetString("_data", text);
        var d = UserData.Load();
        // Damage is handled member by member: level still loads as 7, money falls back to 100, and
        // the number 0 is not taken for false, so sound stays true.
        Assert.Equal((100, 7, true), (d.money, d.level, d.sound));
        var kept = Assert.Single(Prefs.Store.Keys(), k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(text, Prefs.GetString(kept));
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("money", StringComparison.Ordinal) && l.Contains("sound", StringComparison.Ordinal));
    }
}
