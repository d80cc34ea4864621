using System.Globalization;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The stored progress of <see cref="GameManager"/>: properties over the save record (every write but
/// <see cref="TutorialCount"/> rewrites and flushes the record) and the five persistent lists, one key per entry.</summary>
public partial class GameManager : SceneSingleton<GameManager>
{
    /// <summary>Text form of the two date-time fields: culture-invariant, to the second, sortable.</summary>
    public const string DateTimeFormat = "yyyy-MM-dd HH:mm:ss";

    private UserData? userData;

    public List<bool> skinBought = new(new bool[9]);
    public List<bool> dQuestCompletion = new(new bool[3]);
    public List<int> dQuestCurrent = new(new int[3]);
    public List<int> dQuestID = new(new int[3]);
    public List<bool> dQuestClaim = new(new bool[3]);

    // Read on first use if the boot has not loaded it yet, so an early write can never replace stored progress
    // with a fresh record.
    private UserData Data => userData ??= UserData.Load();

    public bool Vibrate { get => Data.vibrate; set { Data.vibrate = value; Data.Save(); } }
    public bool Sound { get => Data.sound; set { Data.sound = value; Data.Save(); } }
    public bool BGM { get => Data.BGM; set { Data.BGM = value; Data.Save(); } }
    /// <summary>Render quality of the settings (see <see cref="ScreenOptimizer.ApplyQuality"/>).</summary>
    public int Quality { get => Data.quality; set { Data.quality = value; Data.Save(); } }
    public bool FirstTutorial { get => Data.firstTutorial; set { Data.firstTutorial = value; Data.Save(); } }
    public bool UpgradeTutorial { get => Data.upgradeTutorial; set { Data.upgradeTutorial = value; Data.Save(); } }
    public bool FirstOpen { get => Data.firstOpen; set { Data.firstOpen = value; Data.Save(); } }
    public int Money { get => Data.money; set { Data.money = value; Data.Save(); } }
    public int Level { get => Data.level; set { Data.level = value; Data.Save(); } }
    public int RandomSkin { get => Data.randomSkin; set { Data.randomSkin = value; Data.Save(); } }
    public int CurrentStreak { get => Data.currentStreak; set { Data.currentStreak = value; Data.Save(); } }
    /// <summary>Not saved on its own: the count reaches the store with the next save of the record.</summary>
    public int TutorialCount { get => Data.tutorialCount; set => Data.tutorialCount = value; }
    public int UpgradeLevel { get => Data.upgradeLevel; set { Data.upgradeLevel = value; Data.Save(); } }
    public int SkinUsed { get => Data.usedSkin; set { Data.usedSkin = value; Data.Save(); } }
    public int TotalSkin { get => Data.totalSkin; set { Data.totalSkin = value; Data.Save(); } }

    /// <summary>The last daily-login claim, or none.</summary>
    public DateTime? LastClaimTime
    {
        get => string.IsNullOrEmpty(Data.lastClaimTime) ? null : ParseDate(Data.lastClaimTime, nameof(LastClaimTime));
        set { Data.lastClaimTime = value is { } v ? FormatDate(v) : ""; Data.Save(); }
    }

    /// <summary>The last daily-challenge roll-over; a day before now when none is stored, so a first start is a new day.</summary>
    public DateTime LastChallengeDate
    {
        get => (string.IsNullOrEmpty(Data.lastChallengeDate) ? null : ParseDate(Data.lastChallengeDate, nameof(LastChallengeDate)))
               ?? DateTime.Now.AddDays(-1);
        set { Data.lastChallengeDate = FormatDate(value); Data.Save(); }
    }

    public static string FormatDate(DateTime value) =>
        (value.Kind == DateTimeKind.Utc ? value.ToLocalTime() : value).ToString(DateTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads what <see cref="FormatDate"/> writes, and also the general forms of this or the invariant
    /// culture (texts of older builds). A text that is none of these reads as none, with a warning.</summary>
    public static DateTime? ParseDate(string text, string what = "date")
    {
        const DateTimeStyles styles = DateTimeStyles.AllowWhiteSpaces;
        if (DateTime.TryParseExact(text, DateTimeFormat, CultureInfo.InvariantCulture, styles, out var d)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out d)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out d))
            return DateTime.SpecifyKind(d, DateTimeKind.Local);
        MDL.LogWarning($"{what}: stored text \"{text}\" is not a date; treated as none.");
        return null;
    }

    public void SaveSkinBought() => SaveBools("SaveSkinBought", skinBought);
    public void LoadSkinBought() => LoadBools("SaveSkinBought", skinBought);
    public void SaveDQuestComplete() => SaveBools("SaveDQuestComplete", dQuestCompletion);
    public void LoadDQuestComplete() => LoadBools("SaveDQuestComplete", dQuestCompletion);
    public void SaveDQuestCurrent() => SaveInts("SaveDQuestCurrent", dQuestCurrent);
    public void LoadDQuestCurrent() => LoadInts("SaveDQuestCurrent", dQuestCurrent);
    public void SaveDQuestID() => SaveInts("SaveDQuestID", dQuestID);
    public void LoadDQuestID() => LoadInts("SaveDQuestID", dQuestID);
    public void SaveDClaim() => SaveBools("SaveDClaimID", dQuestClaim);
    public void LoadDClaim() => LoadBools("SaveDClaimID", dQuestClaim);

    // List saves do not flush: the entries reach the disk with the next record save.
    private static void SaveBools(string prefix, List<bool> list)
    {
        for (int i = 0; i < list.Count; i++) PrefsExt.SetBool(prefix + i, list[i]);
    }

    private static void LoadBools(string prefix, List<bool> list)
    {
        for (int i = 0; i < list.Count; i++) list[i] = PrefsExt.GetBool(prefix + i, list[i]);
    }

    private static void SaveInts(string prefix, List<int> list)
    {
        for (int i = 0; i < list.Count; i++) Prefs.SetInt(prefix + i, list[i]);
    }

    private static void LoadInts(string prefix, List<int> list)
    {
        for (int i = 0; i < list.Count; i++) list[i] = Prefs.GetInt(prefix + i, list[i]);
    }
}
