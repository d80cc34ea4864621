using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Core;

/// <summary>The save record: all scalar progress, stored as one compact JSON object under "_data" and rewritten
/// whole on every change. Members are written in declaration order; a member this build does not know (a newer
/// build's) is kept and written back after them as it was read, and a missing or mistyped member keeps its fresh
/// value.</summary>
[Serializable]
public sealed class UserData
{
    public const string Key = "_data";
    /// <summary>A stored claim time further ahead of the clock than this reads as none.</summary>
    public const int MaxClaimDaysAhead = 30;
    /// <summary>Prefix of the keys under which unreadable record texts are kept.</summary>
    public const string CorruptKeyPrefix = "_data_corrupt-";

    public bool sound = true;
    public bool vibrate = true;
    public bool BGM = false;
    public bool upgradeTutorial = true;
    public bool firstTutorial = true;
    public bool firstOpen = true;
    public int tutorialCount = 0;
    public int upgradeLevel = 1;
    public int usedSkin = 0;
    public int totalSkin = 0;
    public int randomSkin = -1;
    public int level = 1;
    public int money = 100;
    public int currentStreak = 0;
    public string lastClaimTime = "";
    public string lastChallengeDate = "";
    /// <summary>Render quality: 0 automatic, else the 3D view's resolution in percent (100, 75, 50).</summary>
    public int quality = 100;

    // Members of a newer build, in the order read: they must outlive a save by this one.
    private readonly List<(string Name, JsonElement Value)> _unknown = new();

    // Coin balances and levels read beyond the largest 32-bit value (another writer's), held at it by the read;
    // Repair names them.
    private List<string>? _heldAtLargest;

    /// <summary>Writes the record under "_data" and flushes the store.</summary>
    public void Save()
    {
        Prefs.SetString(Key, ToJson());
        Prefs.Save();
    }

    /// <summary>The stored record, or a fresh one when none is stored. A text that is not a JSON object, has a
    /// member of the wrong type or a value outside its meaning (<see cref="Repair"/>) is kept aside under a
    /// "_data_corrupt-" key (reaching the disk with the next save) so nothing is lost, and what could be read is
    /// returned with sound values, one warning per value.</summary>
    public static UserData Load()
    {
        if (Prefs.Store.KindOf(Key) is StoreValueKind.Int or StoreValueKind.Float)
        {
            // A number where the record's text belongs: kept in its own kind, so the first save cannot replace it.
            string kept = FreeCorruptKey();
            string shown;
            if (Prefs.Store.KindOf(Key) == StoreValueKind.Int)
            {
                Prefs.SetInt(kept, Prefs.GetInt(Key));
                shown = "the integer " + Prefs.GetInt(Key).ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                Prefs.SetFloat(kept, Prefs.GetFloat(Key));
                shown = "the real number " + Prefs.GetFloat(Key).ToString("R", CultureInfo.InvariantCulture);
            }
            Warn($"Save record under \"{Key}\" is {shown}, not a text; starting with fresh progress. The stored value is kept under \"{kept}\".");
            return new UserData();
        }
        var text = Prefs.GetString(Key, "");
        if (text.Length == 0) return new UserData();
        var data = FromJson(text, out var problem);
        if (data != null)
        {
            string? keptAt = null;
            if (problem != null) Warn($"Save record: {problem}; those values start fresh. The old text is kept under \"{keptAt = KeepAside(text)}\".");
            foreach (var fix in data.Repair())
                Warn($"Save record: {fix}. The record as stored is kept under \"{keptAt ??= KeepAside(text)}\".");
            return data;
        }
        var keptAside = KeepAside(text);
        Warn($"Save record under \"{Key}\" is unreadable ({problem}); starting with fresh progress. The old text is kept under \"{keptAside}\".");
        return new UserData();
    }

    /// <summary>Puts every value back inside its meaning and says what changed, one text per value: a level of at
    /// least 1, money and counts not negative, a level or balance beyond the largest 32-bit value held at it, a
    /// skin that exists, a streak within its seven-day cycle, a quality the settings offer, date texts that can be
    /// read and a claim time not more than <see cref="MaxClaimDaysAhead"/> days ahead. Whether the equipped skin is
    /// owned needs the owned list: that check is the boot's.</summary>
    public List<string> Repair()
    {
        var fixes = new List<string>();
        if (_heldAtLargest != null) fixes.AddRange(_heldAtLargest);
        _heldAtLargest = null;
        void Fix(string what, ref int field, bool bad, int sound, string meaning)
        {
            if (!bad) return;
            fixes.Add($"{what} {field.ToString(CultureInfo.InvariantCulture)} is not {meaning}; it is now {sound.ToString(CultureInfo.InvariantCulture)}");
            field = sound;
        }
        void FixDate(string what, ref string field)
        {
            if (string.IsNullOrEmpty(field) || GameManager.TryParseDate(field, out _)) return;
            fixes.Add($"{what} \"{field}\" is not a date; it is now none");
            field = "";
        }
        Fix(nameof(level), ref level, level < 1, 1, "a level (1 or more)");
        Fix(nameof(money), ref money, money < 0, 0, "a coin balance (0 or more)");
        Fix(nameof(tutorialCount), ref tutorialCount, tutorialCount < 0, 0, "a count (0 or more)");
        Fix(nameof(upgradeLevel), ref upgradeLevel, upgradeLevel < 1, 1, "an upgrade level (1 or more)");
        Fix(nameof(usedSkin), ref usedSkin, usedSkin is < 0 or >= GameManager.SkinCount, 0, $"a skin (0 to {GameManager.SkinCount - 1})");
        Fix(nameof(totalSkin), ref totalSkin, totalSkin is < 0 or > GameManager.SkinsForSale, Math.Clamp(totalSkin, 0, GameManager.SkinsForSale),
            $"a number of skins bought (0 to {GameManager.SkinsForSale})");
        Fix(nameof(randomSkin), ref randomSkin, randomSkin is < -1 or >= GameManager.SkinCount, -1, $"a reward skin (-1 to {GameManager.SkinCount - 1})");
        Fix(nameof(currentStreak), ref currentStreak, currentStreak is < 0 or > GameManager.LastStreakDay, 0, $"a day of the login cycle (0 to {GameManager.LastStreakDay})");
        Fix(nameof(quality), ref quality, Array.IndexOf(UISettings.QualitySteps, quality) < 0, ScreenOptimizer.QUALITY_100,
            "a quality setting (" + string.Join(", ", UISettings.QualitySteps) + ")");
        if (!string.IsNullOrEmpty(lastClaimTime))
        {
            string? wrong = !GameManager.TryParseInstant(lastClaimTime, out var claim) ? "is not a date"
                // A claim far ahead would lock the daily reward for good; a nearer one stays, so a clock set back waits.
                : claim > WallClock.UtcNow.AddDays(MaxClaimDaysAhead) ? $"is more than {MaxClaimDaysAhead} days ahead of the clock"
                : null;
            if (wrong != null)
            {
                fixes.Add($"{nameof(lastClaimTime)} \"{lastClaimTime}\" {wrong}; it is now none");
                lastClaimTime = "";
            }
        }
        FixDate(nameof(lastChallengeDate), ref lastChallengeDate);
        return fixes;
    }

    /// <summary>Keeps the stored record text under a "_data_corrupt-" key before a repair replaces it; the key.</summary>
    public static string KeepAsideStored() => KeepAside(Prefs.GetString(Key, ""));

    private static string KeepAside(string text)
    {
        string key = FreeCorruptKey();
        Prefs.SetString(key, text);
        return key;
    }

    private static string FreeCorruptKey()
    {
        string stamp = CorruptKeyPrefix + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string key = stamp;
        for (int n = 2; Prefs.HasKey(key); n++) key = stamp + "-" + n;
        return key;
    }

    internal static void Warn(string text)
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.Log.Warning(text);
        else Console.Error.WriteLine(text);
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The compact JSON text of the record, members in declaration order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteBoolean(nameof(sound), sound);
            w.WriteBoolean(nameof(vibrate), vibrate);
            w.WriteBoolean(nameof(BGM), BGM);
            w.WriteBoolean(nameof(upgradeTutorial), upgradeTutorial);
            w.WriteBoolean(nameof(firstTutorial), firstTutorial);
            w.WriteBoolean(nameof(firstOpen), firstOpen);
            w.WriteNumber(nameof(tutorialCount), tutorialCount);
            w.WriteNumber(nameof(upgradeLevel), upgradeLevel);
            w.WriteNumber(nameof(usedSkin), usedSkin);
            w.WriteNumber(nameof(totalSkin), totalSkin);
            w.WriteNumber(nameof(randomSkin), randomSkin);
            w.WriteNumber(nameof(level), level);
            w.WriteNumber(nameof(money), money);
            w.WriteNumber(nameof(currentStreak), currentStreak);
            w.WriteString(nameof(lastClaimTime), lastClaimTime ?? "");
            w.WriteString(nameof(lastChallengeDate), lastChallengeDate ?? "");
            w.WriteNumber(nameof(quality), quality);
            foreach (var (name, value) in _unknown)
            {
                w.WritePropertyName(name);
                value.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Parses a record. Returns null when the text is not a JSON object; otherwise the record, with
    /// <paramref name="problem"/> naming any member whose value had the wrong type (that field keeps its fresh value).</summary>
    public static UserData? FromJson(string text, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { problem = e.Message; return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = $"a JSON {doc.RootElement.ValueKind}, not an object"; return null; }
            var data = new UserData();
            List<string>? bad = null;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (!data.Read(m.Name, m.Value)) (bad ??= new()).Add(m.Name);
            }
            if (bad != null) problem = "member(s) of the wrong type: " + string.Join(", ", bad);
            return data;
        }
    }

    // False when the member is declared but its value has the wrong type; an unknown member is kept.
    private bool Read(string name, JsonElement v)
    {
        switch (name)
        {
            case nameof(sound): return ReadBool(v, ref sound);
            case nameof(vibrate): return ReadBool(v, ref vibrate);
            case nameof(BGM): return ReadBool(v, ref BGM);
            case nameof(upgradeTutorial): return ReadBool(v, ref upgradeTutorial);
            case nameof(firstTutorial): return ReadBool(v, ref firstTutorial);
            case nameof(firstOpen): return ReadBool(v, ref firstOpen);
            case nameof(tutorialCount): return ReadInt(v, ref tutorialCount);
            case nameof(upgradeLevel): return ReadInt(v, ref upgradeLevel);
            case nameof(usedSkin): return ReadInt(v, ref usedSkin);
            case nameof(totalSkin): return ReadInt(v, ref totalSkin);
            case nameof(randomSkin): return ReadInt(v, ref randomSkin);
            case nameof(level): return ReadCount(v, ref level, name);
            case nameof(money): return ReadCount(v, ref money, name);
            case nameof(currentStreak): return ReadInt(v, ref currentStreak);
            case nameof(lastClaimTime): return ReadString(v, ref lastClaimTime);
            case nameof(lastChallengeDate): return ReadString(v, ref lastChallengeDate);
            case nameof(quality): return ReadInt(v, ref quality);
            default: _unknown.Add((name, v.Clone())); return true;
        }
    }

    private static bool ReadBool(JsonElement v, ref bool field)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
        field = v.GetBoolean();
        return true;
    }

    private static bool ReadInt(JsonElement v, ref int field)
    {
        if (v.ValueKind != JsonValueKind.Number) return false;
        if (v.TryGetInt32(out var n)) { field = n; return true; }
        // Other writers may put integers in a floating form ("250.0").
        if (v.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) { field = (int)d; return true; }
        return false;
    }

    // Coins and levels saturate at the largest 32-bit value; a whole number beyond it is held there, not lost.
    private bool ReadCount(JsonElement v, ref int field, string name)
    {
        if (ReadInt(v, ref field)) return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d != Math.Floor(d)) return false;
        field = d > 0 ? int.MaxValue : int.MinValue;
        if (d > 0)
            (_heldAtLargest ??= new()).Add($"{name} {v.GetRawText()} is beyond the largest value ({int.MaxValue.ToString(CultureInfo.InvariantCulture)}); it is now that value");
        return true;
    }

    private static bool ReadString(JsonElement v, ref string field)
    {
        if (v.ValueKind == JsonValueKind.Null) { field = ""; return true; }
        if (v.ValueKind != JsonValueKind.String) return false;
        field = v.GetString()!;
        return true;
    }
}
