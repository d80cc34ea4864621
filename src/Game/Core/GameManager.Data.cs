using System.Globalization;
using MergeRoll.Engine.Storage;

namespace MergeRoll.Game.Core;

/// <summary>The stored progress of <see cref="GameManager"/>: properties over the save record (every write but
/// <see cref="TutorialCount"/> rewrites and flushes the record, or leaves that to the <see cref="Grant"/> it is
/// part of) and the five persistent lists, one key per entry.</summary>
public partial class GameManager : SceneSingleton<GameManager>
{
    /// <summary>Text form of the two date-time fields: culture-invariant, to the second, sortable.</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>Skins 0 to 8: six on the shop's first page, three progress rewards.</summary>
    public const int SkinCount = 9;
    public const int FirstPageSkins = 6;
    /// <summary>Skins sold for coins; <see cref="TotalSkin"/> counts them, 0 to this.</summary>
    public const int SkinsForSale = 5;
    /// <summary>The login ladder has seven days; <see cref="CurrentStreak"/> is 0 to this.</summary>
    public const int LastStreakDay = 6;
    /// <summary>Challenges in each slot's list, in the catalogue's index order.</summary>
    public static readonly int[] ChallengesPerSlot = { 4, 5, 3 };
    public const string DefaultSkinOrder = "136254";

    private string _skinOrder = DefaultSkinOrder;

    /// <summary>Unlock order of the first page's skins: six distinct digits 1 to 6 starting with 1. Another text
    /// (from the remote configuration, say) is refused with a warning and the order in use stays.</summary>
    public string skinOrder
    {
        get => _skinOrder;
        set
        {
            if (IsSoundSkinOrder(value)) { _skinOrder = value; return; }
            UserData.Warn($"Skin order \"{value}\" is not six distinct digits 1 to 6 starting with 1; the order \"{_skinOrder}\" stays.");
        }
    }

    public static bool IsSoundSkinOrder(string? order) =>
        order is { Length: FirstPageSkins } && order[0] == '1' && order.All(c => c is >= '1' and <= '6') && order.Distinct().Count() == FirstPageSkins;

    /// <summary>Whether the player owns skin <paramref name="id"/>: its owned flag is set, or it is the equipped one.
    /// The unlock order plays no part: a bought skin stays owned under any order.</summary>
    public bool OwnsSkin(int id) =>
        id >= 0 && id < SkinCount && ((id < skinBought.Count && skinBought[id]) || id == SkinUsed);

    /// <summary>The first-page skin the next purchase gives: the first skin of the unlock order not yet owned;
    /// −1 when every one is.</summary>
    public int NextSkinForSale()
    {
        foreach (char c in skinOrder)
        {
            int id = c - '1';
            if (id is >= 0 and < FirstPageSkins && !OwnsSkin(id)) return id;
        }
        return -1;
    }

    private UserData? userData;

    public List<bool> skinBought = new(new bool[9]);
    public List<bool> dQuestCompletion = new(new bool[3]);
    public List<int> dQuestCurrent = new(new int[3]);
    public List<int> dQuestID = new(new int[3]);
    public List<bool> dQuestClaim = new(new bool[3]);

    // Read on first use if the boot has not loaded it yet, so an early write can never replace stored progress
    // with a fresh record.
    private UserData Data => userData ??= UserData.Load();

    public bool Vibrate { get => Data.vibrate; set { Data.vibrate = value; Save(); } }
    public bool Sound { get => Data.sound; set { Data.sound = value; Save(); } }
    public bool BGM { get => Data.BGM; set { Data.BGM = value; Save(); } }
    /// <summary>Render quality of the settings (see <see cref="ScreenOptimizer.ApplyQuality"/>).</summary>
    public int Quality { get => Data.quality; set { Data.quality = value; Save(); } }
    public bool FirstTutorial { get => Data.firstTutorial; set { Data.firstTutorial = value; Save(); } }
    public bool UpgradeTutorial { get => Data.upgradeTutorial; set { Data.upgradeTutorial = value; Save(); } }
    public bool FirstOpen { get => Data.firstOpen; set { Data.firstOpen = value; Save(); } }
    public int Money { get => Data.money; set { Data.money = value; Save(); } }
    public int Level { get => Data.level; set { Data.level = value; Save(); } }
    public int RandomSkin { get => Data.randomSkin; set { Data.randomSkin = value; Save(); } }
    public int CurrentStreak { get => Data.currentStreak; set { Data.currentStreak = value; Save(); } }
    /// <summary>Not saved on its own: the count reaches the store with the next save of the record.</summary>
    public int TutorialCount { get => Data.tutorialCount; set => Data.tutorialCount = value; }
    public int UpgradeLevel { get => Data.upgradeLevel; set { Data.upgradeLevel = value; Save(); } }
    public int SkinUsed { get => Data.usedSkin; set { Data.usedSkin = value; Save(); } }
    public int TotalSkin { get => Data.totalSkin; set { Data.totalSkin = value; Save(); } }

    /// <summary>The last daily-login claim as a UTC instant, or none. Stored in <see cref="InstantFormat"/>, so the
    /// cooldown does not move with the time zone or daylight saving.</summary>
    public DateTime? LastClaimTime
    {
        get => string.IsNullOrEmpty(Data.lastClaimTime) ? null : ParseInstant(Data.lastClaimTime, nameof(LastClaimTime));
        set { Data.lastClaimTime = value is { } v ? FormatInstant(v) : ""; Save(); }
    }

    /// <summary>The last daily-challenge roll-over; a day before now when none is stored, so a first start is a new day.</summary>
    public DateTime LastChallengeDate
    {
        get => (string.IsNullOrEmpty(Data.lastChallengeDate) ? null : ParseDate(Data.lastChallengeDate, nameof(LastChallengeDate)))
               ?? WallClock.Now.AddDays(-1);
        set { Data.lastChallengeDate = FormatDate(value); Save(); }
    }

    /// <summary>Text form of an instant: ISO 8601 in UTC, to the second, with its "Z".</summary>
    public const string InstantFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>An instant as <see cref="InstantFormat"/>; a time that is not marked UTC counts as local time in
    /// <see cref="WallClock.Zone"/>.</summary>
    public static string FormatInstant(DateTime value) =>
        ToUtc(value).ToString(InstantFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads what <see cref="FormatInstant"/> writes as a UTC time. A text without a zone is the older
    /// local form (<see cref="FormatDate"/>) and is read as local time in <see cref="WallClock.Zone"/>, as it was
    /// written. A text that is neither reads as none, with a warning.</summary>
    public static DateTime? ParseInstant(string text, string what = "time")
    {
        if (TryParseInstant(text, out var utc)) return utc;
        MDL.LogWarning($"{what}: stored text \"{text}\" is not a date; treated as none.");
        return null;
    }

    private static readonly string[] ZonedForms = { InstantFormat, "yyyy-MM-dd'T'HH:mm:sszzz" };

    public static bool TryParseInstant(string text, out DateTime utc)
    {
        if (DateTimeOffset.TryParseExact(text, ZonedForms, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeUniversal, out var zoned))
        {
            utc = zoned.UtcDateTime;
            return true;
        }
        bool ok = TryParseDate(text, out var local);
        utc = ok ? ToUtc(local) : default;
        return ok;
    }

    // A local time in a daylight-saving change reads as the zone's standard time, as the platform's own conversion does.
    private static DateTime ToUtc(DateTime value)
    {
        if (value.Kind == DateTimeKind.Utc) return value;
        var wall = DateTime.SpecifyKind(value, DateTimeKind.Unspecified);
        return DateTime.SpecifyKind(wall - WallClock.Zone.GetUtcOffset(wall), DateTimeKind.Utc);
    }

    private int _grantDepth;

    /// <summary>Makes every stored change of <paramref name="change"/> one write: the properties it sets and the
    /// lists it saves reach the disk together in the single flush at its end, so a kill leaves all of a grant and
    /// what marks it granted, or none of it. Grants nest; the outermost one writes.</summary>
    public void Grant(Action change)
    {
        _grantDepth++;
        try { change(); }
        finally { _grantDepth--; }
        if (_grantDepth == 0) Data.Save();
    }

    // Inside a grant the record waits for the grant's own write.
    private void Save()
    {
        if (_grantDepth == 0) Data.Save();
    }

    /// <summary><paramref name="count"/> + <paramref name="amount"/> for a stored count (coins, levels,
    /// progress): held within 0 to the largest 32-bit value instead of wrapping.</summary>
    public static int SaturatingAdd(int count, long amount) => (int)Math.Clamp(count + amount, 0L, int.MaxValue);

    public static string FormatDate(DateTime value) =>
        (value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value).ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads what <see cref="FormatDate"/> writes, and also the general forms of this or the invariant
    /// culture (texts of older builds). A text that is none of these reads as none, with a warning.</summary>
    public static DateTime? ParseDate(string text, string what = "date")
    {
        if (TryParseDate(text, out var d)) return d;
        MDL.LogWarning($"{what}: stored text \"{text}\" is not a date; treated as none.");
        return null;
    }

    public static bool TryParseDate(string text, out DateTime value)
    {
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces;
        bool ok = DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, styles, out var d)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out d)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out d);
        value = ok ? DateTime.SpecifyKind(d, DateTimeKind.Local) : default;
        return ok;
    }

    /// <summary>The boot's checks across the record and the lists: the equipped skin is marked owned, each
    /// challenge slot names a challenge of its list, progress is not negative. Each repair is one warning; the
    /// record is kept aside before it changes. Owned flags are never cleared.</summary>
    public void CheckStoredValues()
    {
        int used = SkinUsed;
        if (used > 0 && used < skinBought.Count && !skinBought[used])
        {
            UserData.Warn($"Save record: the equipped skin {used} has no owned flag; an equipped skin counts as owned, so its flag is set.");
            skinBought[used] = true;
            SaveSkinBought();
            Data.Save();
        }
        // Every skin paid for is owned: a count of purchases beyond the owned flags (a save that kept only the
        // count) owns the first skins of the unlock order.
        int owned = 0;
        for (int id = 1; id < FirstPageSkins; id++) if (OwnsSkin(id)) owned++;
        if (TotalSkin > owned)
        {
            var marked = new List<int>();
            for (int next; owned < TotalSkin && (next = NextSkinForSale()) >= 0; owned++)
            {
                skinBought[next] = true;
                marked.Add(next);
            }
            UserData.Warn($"Save record: {TotalSkin} skins bought but fewer marked owned; skin(s) {string.Join(", ", marked)} of the unlock order are now marked owned.");
            SaveSkinBought();
            Data.Save();
        }
        bool questsChanged = false;
        for (int slot = 0; slot < ChallengesPerSlot.Length && slot < dQuestID.Count; slot++)
        {
            if (dQuestID[slot] < 0 || dQuestID[slot] >= ChallengesPerSlot[slot])
            {
                UserData.Warn($"Daily challenge slot {slot}: challenge {dQuestID[slot]} is not in its list of {ChallengesPerSlot[slot]}; the slot holds challenge 0 from the start (a claimed reward stays claimed).");
                dQuestID[slot] = 0;
                dQuestCurrent[slot] = 0;
                dQuestCompletion[slot] = dQuestClaim[slot];
                questsChanged = true;
            }
            else if (dQuestCurrent[slot] < 0)
            {
                UserData.Warn($"Daily challenge slot {slot}: progress {dQuestCurrent[slot]} is negative; it is now 0.");
                dQuestCurrent[slot] = 0;
                questsChanged = true;
            }
        }
        if (!questsChanged) return;
        SaveDQuestID();
        SaveDQuestCurrent();
        SaveDQuestComplete();
    }

    // A load that met an entry of an unknown form writes the list back in its own form (the old entry is kept
    // aside), so the next start does not find it again.
    public void SaveSkinBought() => SaveBools("SaveSkinBought", skinBought);
    public void LoadSkinBought() { if (LoadBools("SaveSkinBought", skinBought)) SaveSkinBought(); }
    public void SaveDQuestComplete() => SaveBools("SaveDQuestComplete", dQuestCompletion);
    public void LoadDQuestComplete() { if (LoadBools("SaveDQuestComplete", dQuestCompletion)) SaveDQuestComplete(); }
    public void SaveDQuestCurrent() => SaveInts("SaveDQuestCurrent", dQuestCurrent);
    public void LoadDQuestCurrent() { if (LoadInts("SaveDQuestCurrent", dQuestCurrent)) SaveDQuestCurrent(); }
    public void SaveDQuestID() => SaveInts("SaveDQuestID", dQuestID);
    public void LoadDQuestID() { if (LoadInts("SaveDQuestID", dQuestID)) SaveDQuestID(); }
    public void SaveDClaim() => SaveBools("SaveDClaimID", dQuestClaim);
    public void LoadDClaim() { if (LoadBools("SaveDClaimID", dQuestClaim)) SaveDClaim(); }

    // List saves do not flush: the entries reach the disk with the next record save.
    private static void SaveBools(string prefix, List<bool> list)
    {
        for (int i = 0; i < list.Count; i++) PrefsExt.SetBool(prefix + i, list[i]);
    }

    // An entry must be the integer 0 or 1. Any other form ("garbage", "1", 1.0, 7) is kept aside with a warning
    // and read as best it can: a clear yes (a number not 0, "1", "true") as true, so no owned skin is lost.
    private static bool LoadBools(string prefix, List<bool> list)
    {
        bool repaired = false;
        for (int i = 0; i < list.Count; i++)
        {
            string key = prefix + i;
            var kind = Prefs.Store.KindOf(key);
            if (kind == null) continue;
            int n = Prefs.GetInt(key, -1);
            if (kind == StoreValueKind.Int && n is 0 or 1) { list[i] = n == 1; continue; }
            bool? yes = ReadLoose(key, kind.Value) is { } v ? v != 0 : null;
            if (yes == null && kind == StoreValueKind.String && bool.TryParse(Prefs.GetString(key).Trim(), out var b)) yes = b;
            UnknownForm(key, kind.Value, yes is { } y ? (y ? "true" : "false") : $"{(list[i] ? "true" : "false")} (as before)");
            if (yes is { } value) list[i] = value;
            repaired = true;
        }
        return repaired;
    }

    // An entry must be an integer; a whole number in another form (3.0, "3") is taken, anything else keeps the entry.
    private static bool LoadInts(string prefix, List<int> list)
    {
        bool repaired = false;
        for (int i = 0; i < list.Count; i++)
        {
            string key = prefix + i;
            var kind = Prefs.Store.KindOf(key);
            if (kind == null) continue;
            if (kind == StoreValueKind.Int) { list[i] = Prefs.GetInt(key); continue; }
            var value = ReadLoose(key, kind.Value);
            UnknownForm(key, kind.Value, value is { } v ? v.ToString(CultureInfo.InvariantCulture) : $"{list[i].ToString(CultureInfo.InvariantCulture)} (as before)");
            if (value is { } whole) list[i] = whole;
            repaired = true;
        }
        return repaired;
    }

    // A whole number stored as a float or as text; null when there is none.
    private static int? ReadLoose(string key, StoreValueKind kind)
    {
        double d;
        if (kind == StoreValueKind.Int) return Prefs.GetInt(key);
        if (kind == StoreValueKind.Float) d = Prefs.GetFloat(key);
        else if (!double.TryParse(Prefs.GetString(key).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return null;
        return double.IsFinite(d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    /// <summary>Keeps an entry of an unknown form under its key + "_corrupt-" + time, in its own kind, and warns.</summary>
    private static void UnknownForm(string key, StoreValueKind kind, string readAs)
    {
        string stamp = key + "_corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string kept = stamp;
        for (int n = 2; Prefs.HasKey(kept); n++) kept = stamp + "-" + n;
        string shown;
        switch (kind)
        {
            case StoreValueKind.Int: Prefs.SetInt(kept, Prefs.GetInt(key)); shown = Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture); break;
            case StoreValueKind.Float: Prefs.SetFloat(kept, Prefs.GetFloat(key)); shown = Prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture) + " (a float)"; break;
            default: Prefs.SetString(kept, Prefs.GetString(key)); shown = $"\"{Prefs.GetString(key)}\" (a text)"; break;
        }
        UserData.Warn($"Stored list entry \"{key}\" = {shown} is not of its list's form; read as {readAs}. The entry is kept under \"{kept}\".");
    }

    private static void SaveInts(string prefix, List<int> list)
    {
        for (int i = 0; i < list.Count; i++) Prefs.SetInt(prefix + i, list[i]);
    }

}
