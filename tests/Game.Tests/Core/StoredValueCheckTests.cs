/*
 * Checks what loading does with stored values that can be read but make no sense, or that were
 * stored in another form. Tests put raw text or odd kinds into Prefs and then call UserData.Load,
 * GameManager's list loaders or CheckStoredValues. They compare the value now in use, the number
 * of warnings and, where one is due, the copy kept under a "_corrupt-" key. CheckStoredValues
 * looks at values that depend on one another, such as the equipped skin and the owned flags.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

/// <summary>Stored values are checked against their meaning when they are loaded: each one out of range gets a
/// sound value and one warning, and what was stored is kept aside, never silently overwritten.</summary>
public sealed class StoredValueCheckTests
{
    private static GameManager NewManager() => new GameObject("GameManager").AddComponent<GameManager>();

    /// <summary>
    /// The list is a snapshot, so later warnings do not change a result already taken.
    /// </summary>
    private static List<string> Warnings(FlowGame h) => h.Lines(LogLevel.Warning).ToList();

    /// <summary>
    /// Each row holds a member, its raw JSON value, a reader and the value expected after loading.
    /// Amounts are moved to the nearest bound: a totalSkin of 9 becomes 5, and a level of -3
    /// becomes 1. An index, streak, quality or date that makes no sense goes back to its default
    /// instead, so a usedSkin of 99 becomes 0 and not the last skin.
    /// </summary>
    public static TheoryData<string, string, Func<UserData, object>, object> OutOfRange => new()
    {
        { "level", "0", d => d.level, 1 },
        { "level", "-3", d => d.level, 1 },
        { "money", "-5", d => d.money, 0 },
        // Beyond 32 bits (another writer's): held at the largest value, not reset.
        { "money", "3000000000", d => d.money, int.MaxValue },
        { "level", "2147483648", d => d.level, int.MaxValue },
        { "money", "-3000000000", d => d.money, 0 },
        { "tutorialCount", "-1", d => d.tutorialCount, 0 },
        { "upgradeLevel", "0", d => d.upgradeLevel, 1 },
        { "usedSkin", "99", d => d.usedSkin, 0 },
        { "usedSkin", "-1", d => d.usedSkin, 0 },
        { "totalSkin", "-2", d => d.totalSkin, 0 },
        { "totalSkin", "9", d => d.totalSkin, 5 },
        { "randomSkin", "9", d => d.randomSkin, -1 },
        { "randomSkin", "-7", d => d.randomSkin, -1 },
        { "currentStreak", "-1", d => d.currentStreak, 0 },
        { "currentStreak", "7", d => d.currentStreak, 0 },
        { "lastClaimTime", "\"yesterday-ish\"", d => d.lastClaimTime, "" },
        { "lastChallengeDate", "\"31/31/2026 99:99\"", d => d.lastChallengeDate, "" },
        { "quality", "37", d => d.quality, 100 },
        { "quality", "-1", d => d.quality, 100 },
        // A claim this far ahead would lock the daily reward for good.
        { "lastClaimTime", "\"9999-12-31T23:59:59Z\"", d => d.lastClaimTime, "" },
        { "lastClaimTime", "\"9999-12-31 23:59:59\"", d => d.lastClaimTime, "" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_its_range_gets_a_sound_value_one_warning_and_the_stored_text_is_kept_aside(
        string member, string value, Func<UserData, object> read, object sound)
    {
        using var h = FlowGame.Bare();
        // The member under test is added at the end, so for level, money and usedSkin the name
        // stands twice in the text and the later value has to win.
        string text = "{\"level\":8,\"money\":700,\"usedSkin\":2," + $"\"{member}\":{value}" + "}";
        Prefs.SetString(UserData.Key, text);

        var data = UserData.Load();

        Assert.Equal(sound, read(data));
        var warning = Assert.Single(Warnings(h));
        Assert.Contains(member, warning);
        // The copy holds the stored text as a whole, with the faulty value still in it, and the
        // warning names its key.
        var kept = Assert.Single(h.Store.Keys(), k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal));
        Assert.Equal(text, h.Store.GetString(kept));
        Assert.Contains(kept, warning);
        // The values that were sound are untouched.
        if (member != "level") Assert.Equal(8, data.level);
        if (member != "money") Assert.Equal(700, data.money);
    }

    [Fact]
    public void A_sound_record_loads_without_a_word_and_several_faults_keep_one_copy_aside()
    {
        using (var h = FlowGame.Bare())
        {
            // Money 0, usedSkin 8, totalSkin 5 and currentStreak 6 sit right on the edges of their
            // ranges and must pass. The claim time is in the older form without a zone, which is
            // also accepted.
            Prefs.SetString(UserData.Key, new UserData { level = 51, money = 0, usedSkin = 8, totalSkin = 5, randomSkin = 6, currentStreak = 6, lastClaimTime = "2026-12-23 10:00:00" }.ToJson());
            UserData.Load();
            Assert.Empty(Warnings(h));
            Assert.DoesNotContain(h.Store.Keys(), k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal));
        }
        using (var h = FlowGame.Bare())
        {
            Prefs.SetString(UserData.Key, "{\"level\":0,\"money\":-5,\"usedSkin\":99}");
            var data = UserData.Load();
            Assert.Equal((1, 0, 0), (data.level, data.money, data.usedSkin));
            // Each faulty member gets its own warning, but one copy of the whole record covers all
            // three.
            Assert.Equal(3, Warnings(h).Count);
            Assert.Single(h.Store.Keys(), k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("2026-04-08T10:00:00Z", true)]    // 29 days ahead: a clock set back keeps the reward locked
    [InlineData("2026-04-10T10:00:00Z", false)]   // 31 days ahead
    [InlineData("2026-04-08 12:00:00", true)]     // the older local form, in a zone of UTC+2
    [InlineData("2026-04-10 12:00:00", false)]
    [InlineData("2026-04-09T10:00:00+00:00", true)]
    public void A_claim_time_more_than_30_days_ahead_reads_as_none_and_a_nearer_one_stays(string stored, bool stays)
    {
        using var h = FlowGame.Bare();
        // A claim time without a zone is read in this zone, so 12:00 here is 10:00 UTC whatever
        // the zone of the machine running the test.
        WallClock.Zone = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");
        // Thirty days after this moment is 9 April, 10:00 UTC. The last row lies exactly there and
        // stays, so only a later time is dropped.
        WallClock.Set(new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc));
        string text = "{\"level\":8,\"lastClaimTime\":\"" + stored + "\"}";
        Prefs.SetString(UserData.Key, text);

        var data = UserData.Load();

        // A time that stays keeps its stored text; the older form is not rewritten on loading.
        Assert.Equal(stays ? stored : "", data.lastClaimTime);
        Assert.Equal(stays ? 0 : 1, Warnings(h).Count);
        Assert.Equal(stays ? 0 : 1, h.Store.Keys().Count(k => k.StartsWith(UserData.CorruptKeyPrefix, StringComparison.Ordinal) && h.Store.GetString(k) == text));
    }

    /// <summary>
    /// Each row names a key, a reader and the value expected once the odd form from StoreOddForm
    /// has been loaded. The text "2" reads as 2 and the float 4 as 4, but 1.5 is no whole number
    /// and reads as 0. For a flag, the integer 7 counts as a yes, while "garbage" does not.
    /// </summary>
    public static TheoryData<string, Func<GameManager, object>, object> ListForms => new()
    {
        // Owned flags: a clear yes in any form keeps the skin; nothing is read into a form it does not have.
        { "SaveSkinBought3", g => g.skinBought[3], false },
        { "SaveSkinBought4", g => g.skinBought[4], true },
        { "SaveSkinBought5", g => g.skinBought[5], true },
        { "SaveSkinBought6", g => g.skinBought[6], true },
        { "SaveDClaimID1", g => g.dQuestClaim[1], false },
        { "SaveDQuestComplete2", g => g.dQuestCompletion[2], true },
        { "SaveDQuestID1", g => g.dQuestID[1], 2 },
        { "SaveDQuestID2", g => g.dQuestID[2], 0 },
        { "SaveDQuestCurrent0", g => g.dQuestCurrent[0], 0 },
        { "SaveDQuestCurrent1", g => g.dQuestCurrent[1], 4 },
    };

    /// <summary>
    /// Its cases must match the keys in ListForms: a key without a case here would store nothing,
    /// and its row would have no odd value to test.
    /// </summary>
    private static void StoreOddForm(string key)
    {
        switch (key)
        {
            case "SaveSkinBought3": Prefs.SetString(key, "garbage"); break;
            case "SaveSkinBought4": Prefs.SetString(key, "1"); break;
            case "SaveSkinBought5": Prefs.SetFloat(key, 1.0f); break;
            case "SaveSkinBought6": Prefs.SetInt(key, 7); break;
            case "SaveDClaimID1": Prefs.SetFloat(key, 0f); break;
            case "SaveDQuestComplete2": Prefs.SetString(key, "true"); break;
            case "SaveDQuestID1": Prefs.SetString(key, "2"); break;
            case "SaveDQuestID2": Prefs.SetFloat(key, 1.5f); break;
            case "SaveDQuestCurrent0": Prefs.SetString(key, "garbage"); break;
            case "SaveDQuestCurrent1": Prefs.SetFloat(key, 4f); break;
        }
    }

    [Theory]
    [MemberData(nameof(ListForms))]
    public void A_list_entry_of_an_unknown_form_is_kept_aside_with_a_warning_and_read_as_best_it_can(string key, Func<GameManager, object> read, object expected)
    {
        using var h = FlowGame.Bare();
        StoreOddForm(key);
        // The kind and the three readings are taken before loading, because loading replaces the
        // value under this key. The copy has to give the same readings.
        var kind = h.Store.KindOf(key);
        string original = h.Store.GetString(key) + h.Store.GetFloat(key) + h.Store.GetInt(key);
        var gm = NewManager();
        gm.LoadSkinBought();
        gm.LoadDQuestComplete();
        gm.LoadDQuestCurrent();
        gm.LoadDQuestID();
        gm.LoadDClaim();

        Assert.Equal(expected, read(gm));
        // All the loaders run for every row, yet only one warning may come: entries with no stored
        // key are no fault.
        var warning = Assert.Single(Warnings(h));
        Assert.Contains($"\"{key}\"", warning);
        var kept = Assert.Single(h.Store.Keys(), k => k.StartsWith(key + "_corrupt-", StringComparison.Ordinal));
        Assert.Equal(kind, h.Store.KindOf(kept));
        Assert.Equal(original, h.Store.GetString(kept) + h.Store.GetFloat(kept) + h.Store.GetInt(kept));
        Assert.Contains(kept, warning);
        // Written back in its own form, so the next start meets it no more.
        Assert.Equal(StoreValueKind.Int, h.Store.KindOf(key));
        // The second round reads the repaired values; one that had not been written back would add
        // a second warning here.
        gm.LoadSkinBought();
        gm.LoadDQuestComplete();
        gm.LoadDQuestCurrent();
        gm.LoadDQuestID();
        gm.LoadDClaim();
        Assert.Single(Warnings(h));
        Assert.Equal(expected, read(gm));
    }

    [Fact]
    public void Entries_in_their_own_form_load_without_a_warning()
    {
        using var h = FlowGame.Bare();
        Prefs.SetInt("SaveSkinBought2", 1);
        Prefs.SetInt("SaveSkinBought7", 0);
        Prefs.SetInt("SaveDQuestID1", 4);
        var gm = NewManager();
        gm.LoadSkinBought();
        gm.LoadDQuestID();
        Assert.True(gm.skinBought[2]);
        Assert.Equal(4, gm.dQuestID[1]);
        Assert.Empty(Warnings(h));
    }

    /// <summary>
    /// The digits of the skin order are one above the list index, so 136254 stands for skins 0, 2,
    /// 5, 1, 4 and 3. Skin 0 is owned anyway, which makes 2 and 5 the first two purchases. In the
    /// fifth row the equipped skin 7 is not among those purchases, so it is added to all five of
    /// them, and the two repairs give two warnings.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0, new[] { 3 }, 1)]                // equipped without its flag: it counts as owned and keeps its place
    [InlineData(3, true, 0, new[] { 3 }, 0)]                 // owned by its flag
    [InlineData(2, false, 1, new[] { 2 }, 1)]                // the one purchase is the equipped skin
    [InlineData(0, false, 2, new[] { 2, 5 }, 1)]             // two paid for, none flagged: the first two of the order 136254
    [InlineData(7, false, 5, new[] { 7, 2, 5, 1, 4, 3 }, 2)] // a reward skin equipped, and five purchases without flags
    [InlineData(8, true, 0, new[] { 8 }, 0)]
    public void An_equipped_skin_and_every_skin_paid_for_are_owned_and_no_owned_flag_is_ever_cleared(int used, bool flag, int bought, int[] owned, int warnings)
    {
        using var h = FlowGame.Bare();
        var gm = NewManager();
        // Only skin 0 starts as owned, together with the equipped skin where the row says its flag
        // is set.
        gm.skinBought = Enumerable.Range(0, 9).Select(i => i == 0 || (flag && i == used)).ToList();
        gm.TotalSkin = bought;
        gm.SkinUsed = used;
        // Counted after the setup, so that only warnings from CheckStoredValues enter the
        // difference.
        int before = Warnings(h).Count;

        gm.CheckStoredValues();

        Assert.Equal(used, gm.SkinUsed);
        Assert.Equal(warnings, Warnings(h).Count - before);
        for (int i = 1; i < 9; i++) Assert.Equal(owned.Contains(i), gm.skinBought[i]);
        Assert.True(gm.skinBought[0]);
        // Stored: the next start reads the same flags without a word.
        gm.LoadSkinBought();
        for (int i = 1; i < 9; i++) Assert.Equal(owned.Contains(i), gm.skinBought[i]);
    }

    /// <summary>
    /// Which id is too high depends on the slot, since each has its own list; -1 is below the
    /// range.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 5)]
    [InlineData(2, 3)]
    [InlineData(1, -1)]
    public void A_challenge_beyond_its_slot_list_starts_over_as_challenge_0_and_a_claimed_reward_stays_claimed(int slot, int id)
    {
        using var h = FlowGame.Bare();
        var gm = NewManager();
        gm.dQuestID[slot] = id;
        gm.dQuestCurrent[slot] = 9;
        gm.dQuestCompletion[slot] = true;
        // Only the row for slot 2 has its reward claimed. It keeps both its completed and claimed
        // marks through the reset, so the reward is not offered again; the other rows lose their
        // completed mark, and progress goes back to 0 in all of them.
        gm.dQuestClaim[slot] = slot == 2;

        gm.CheckStoredValues();

        Assert.Equal(0, gm.dQuestID[slot]);
        Assert.Equal(0, gm.dQuestCurrent[slot]);
        Assert.Equal(slot == 2, gm.dQuestCompletion[slot]);
        Assert.Equal(slot == 2, gm.dQuestClaim[slot]);
        Assert.Contains($"slot {slot}", Assert.Single(Warnings(h)));
        // The reset is stored as well; the default of -1 would show if the key had not been
        // written.
        Assert.Equal(0, Prefs.GetInt("SaveDQuestID" + slot, -1));
    }

    /// <summary>
    /// The rejected orders are, in turn, too short, too long, one with 5 twice and no 4, one that
    /// starts with 2, one with a letter, and an empty one.
    /// </summary>
    [Theory]
    [InlineData("123456", true)]
    [InlineData("136254", true)]
    [InlineData("13625", false)]
    [InlineData("1362547", false)]
    [InlineData("136255", false)]
    [InlineData("236154", false)]
    [InlineData("13625x", false)]
    [InlineData("", false)]
    public void A_skin_order_must_be_six_distinct_digits_1_to_6_starting_with_1(string order, bool taken)
    {
        using var h = FlowGame.Bare();
        var gm = NewManager();
        // A valid order that differs from both accepted rows, so a rejected assignment shows by
        // leaving this one in place.
        gm.skinOrder = "163254";
        gm.skinOrder = order;
        Assert.Equal(taken ? order : "163254", gm.skinOrder);
        Assert.Equal(taken ? 0 : 1, Warnings(h).Count);
    }
}
