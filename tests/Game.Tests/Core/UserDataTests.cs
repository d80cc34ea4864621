/*
 * Checks how UserData turns into JSON under one Prefs key and back, and what Load makes of a
 * record that is missing, partial, of the wrong type or unreadable. The tests plant a text with
 * Prefs.SetString, call Load, then look at the members, the warnings and the copies kept under
 * CorruptKeyPrefix. A CoreHost must be open first, since Prefs works on its store.
 */
using MergeRoll.Engine;

namespace MergeRoll.Game.Tests.Core;

public sealed class UserDataTests
{
    /// <summary>
    /// The comparison is on the exact text, so a new, renamed or reordered member of UserData, or a
    /// changed starting value, must be entered here too.
    /// </summary>
    private const string FreshJson =
        "{\"sound\":true,\"vibrate\":true,\"BGM\":false,\"upgradeTutorial\":true,\"firstTutorial\":true,\"firstOpen\":true," +
        "\"tutorialCount\":0,\"upgradeLevel\":1,\"usedSkin\":0,\"totalSkin\":0,\"randomSkin\":-1,\"level\":1,\"money\":100," +
        "\"currentStreak\":0,\"lastClaimTime\":\"\",\"lastChallengeDate\":\"\",\"quality\":100}";

    [Fact]
    public void With_no_stored_record_the_fresh_one_has_the_starting_values_and_nothing_is_written()
    {
        using var h = new CoreHost();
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
        using var h = new CoreHost();
        new UserData().Save();
        Assert.Equal(FreshJson, Prefs.GetString("_data"));
    }

    [Fact]
    public void Texts_are_stored_as_json_strings_and_read_back()
    {
        using var h = new CoreHost();
        new UserData { lastClaimTime = "2026-12-23 12:00:00", lastChallengeDate = "a \"quoted\" <text> é" }.Save();
        // Read without the load's checks: the second text is no date, which the load would repair.
        var d = UserData.FromJson(Prefs.GetString(UserData.Key), out _)!;
        Assert.Equal("2026-12-23 12:00:00", d.lastClaimTime);
        Assert.Equal("a \"quoted\" <text> é", d.lastChallengeDate);
    }

    [Fact]
    public void Unknown_members_load_and_are_dropped_on_save_and_missing_members_keep_fresh_values()
    {
        using var h = new CoreHost();
        // The level is written as 7.0 and still reads as the integer 7. randomSkin and sound are
        // absent and keep their fresh -1 and true.
        Prefs.SetString("_data", "{\"money\":250,\"oldField\":{\"x\":[1,2]},\"level\":7.0}");
        var d = UserData.Load();
        Assert.Equal((250, 7, -1, true), (d.money, d.level, d.randomSkin, d.sound));
        d.Save();
        // The patterns carry the member name because quality is also 100 and upgradeLevel is also
        // 1.
        Assert.Equal(FreshJson.Replace("\"money\":100", "\"money\":250").Replace("\"level\":1,", "\"level\":7,"), Prefs.GetString("_data"));
        Assert.Empty(h.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The first two are no valid JSON; the other two are, but hold an array and a text where an
    /// object is needed.
    /// </summary>
    [Theory]
    [InlineData("{\"money\":")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("\"just a string\"")]
    public void An_unreadable_record_starts_fresh_and_its_text_is_kept_under_another_key(string bad)
    {
        using var h = new CoreHost();
        Prefs.SetString("_data", bad);
        var d = UserData.Load();
        Assert.Equal(100, d.money);
        var kept = Prefs.Store.Keys().Where(k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal)).ToArray();
        Assert.Single(kept);
        Assert.Equal(bad, Prefs.GetString(kept[0]));
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("unreadable", StringComparison.Ordinal) && l.Contains(kept[0], StringComparison.Ordinal));

        // Again (the game died before saving): the first kept text is not replaced.
        UserData.Load();
        // The first load left the bad text in place under its key, so the second meets it again
        // and adds another copy under a new key.
        var keptNow = Prefs.Store.Keys().Where(k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, keptNow.Length);
        Assert.All(keptNow, k => Assert.Equal(bad, Prefs.GetString(k)));
    }

    [Fact]
    public void A_member_of_the_wrong_type_keeps_its_fresh_value_and_the_original_text_is_kept()
    {
        using var h = new CoreHost();
        const string text = "{\"money\":\"lots\",\"level\":7,\"sound\":0}";
        Prefs.SetString("_data", text);
        var d = UserData.Load();
        // Only the bad members fall back: money keeps 100 and sound keeps true, as 0 is not taken
        // for false, while level is read as 7.
        Assert.Equal((100, 7, true), (d.money, d.level, d.sound));
        var kept = Assert.Single(Prefs.Store.Keys(), k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(text, Prefs.GetString(kept));
        Assert.Contains(h.Lines(LogLevel.Warning), l => l.Contains("money", StringComparison.Ordinal) && l.Contains("sound", StringComparison.Ordinal));
    }
}
