/*
 * Describes each analytics event as a row of data and checks a logged event against its row.
 * Problem looks the name up through Find, compares the parameter names and their order, then runs
 * the row's value check on each parameter, and finally checks the connection status where the row
 * asks for it. It stops at the first mismatch and returns it as text. The tables are filled once
 * and only read here, so calls share no changing state.
 */
using System.Globalization;

namespace MergeRoll.Game.Services;

/// <summary>The whole analytics catalogue, as the game's operators read it, and a check of one logged
/// event against it. The tests hold the game to it and the collector checks what it takes by it.</summary>
public static class AnalyticsCatalogue
{
    public static readonly string[] ButtonNames =
    {
        "start", "shop", "upgrade", "rv_upgrade", "setting", "prestige_menu", "close_setting", "continue_lose", "retry",
        "revive", "cancel_revive", "continue_win", "claim_x2", "claim_x3", "claim_x4", "get_coins", "buy_skin",
        "daily_login", "daily_challenge", "claim_challenge",
    };

    /// <summary>
    /// Serves both rv_attempt and rv_rewarded, so a new entry here widens what both events accept.
    /// </summary>
    private static readonly string[] AttemptPlaces = { "upgrade", "revive", "get_coins", "multiply" };
    private static readonly string[] ShowPlaces = { "upgrade", "revive", "get_coin", "multiply", "prestige", "get_skin" };

    /// <summary>
    /// Accepts only the canonical spelling of an int within the range. The number is written back
    /// and compared with the input, so "7" passes while "+7", "07" and "-0" parse but fail. Empty
    /// text and values beyond int fail in the parse.
    /// </summary>
    private static bool Whole(string v, int min, int max = int.MaxValue) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
        && n.ToString(CultureInfo.InvariantCulture) == v;

    // "level" is the stored level (1 or more), "skin_int" of the level events the equipped skin counted from 1.
    private static bool LevelValues(string p, string v) => p switch
    {
        "level" => Whole(v, 1),
        "skin_int" => Whole(v, 1),
        _ => false,
    };

    /// <summary>
    /// Parameter order matters, since Problem compares it exactly. Checks that ignore the name
    /// belong to events with a single parameter; in "revive" the last arm covers revive_time.
    /// </summary>
    public static readonly CatalogueEvent[] Events =
    {
        new("quarn_first_open", new string[0], false),
        new("level_start", new[] { "level", "skin_int" }, true, LevelValues),
        new("level_end", new[] { "level", "skin_int" }, true, LevelValues),
        new("level_fail", new[] { "level", "skin_int" }, true, LevelValues),
        new("revive", new[] { "level", "fail_reason", "revive_time" }, true,
            (p, v) => p switch { "level" => Whole(v, 1), "fail_reason" => v is "spike" or "out", _ => Whole(v, 0) }),
        new("fs_load_request", new string[0], false),
        new("fs_load_fail", new[] { "fail_error" }, true, (_, v) => v.Length > 0),
        new("fs_attempt", new[] { "fs_place" }, true, (_, v) => v is "level_end" or "level_fail"),
        new("fs_show", new[] { "fs_place" }, true, (_, v) => v is "level_end" or "level_fail"),
        new("fs_show_fail", new[] { "fail_error" }, true, (_, v) => v.Length > 0),
        new("rv_attempt", new[] { "rv_place" }, true, (_, v) => AttemptPlaces.Contains(v)),
        new("rv_show", new[] { "rv_place" }, true, (_, v) => ShowPlaces.Contains(v)),
        new("rv_show_fail", new[] { "fail_error" }, true, (_, v) => v.Length > 0),
        new("rv_rewarded", new[] { "rv_reward" }, true, (_, v) => AttemptPlaces.Contains(v)),
        new("get_coins_click", new[] { "coins_before" }, true, (_, v) => Whole(v, 0)),
        new("multiply_click", new[] { "multiply_type", "multiply_before" }, true,
            (p, v) => p == "multiply_type" ? v is "x2" or "x3" or "x4" : Whole(v, 0)),
        new("multiply_reward", new[] { "multiply_type", "multiply_result" }, true,
            (p, v) => p == "multiply_type" ? v is "x2" or "x3" or "x4" : Whole(v, 0)),
        new("get_skin", new[] { "skin_int" }, true, (_, v) => Whole(v, 0)),
        new("claim_daily_login", new[] { "day" }, true, (_, v) => Whole(v, 1, 7)),
        new("daily_challenge_completed", new string[0], true),
        new("claim_challenge", new string[0], true),
        new("button_click", new[] { "button_name" }, true, (_, v) => ButtonNames.Contains(v)),
    };

    public static CatalogueEvent? Find(string name) => Events.FirstOrDefault(e => e.Name == name);

    /// <summary>What is wrong with a logged event, or null when it is exactly as the catalogue says.</summary>
    public static string? Problem(string name, IReadOnlyList<KeyValuePair<string, string>> ps)
    {
        var e = Find(name);
        if (e == null) return $"\"{name}\" is not in the catalogue";
        // For level_start this gives level, skin_int, connection_status. Append builds a new
        // sequence, so the shared row is not altered.
        var expected = e.Status ? e.Parameters.Append("connection_status").ToArray() : e.Parameters;
        var names = ps.Select(p => p.Key).ToArray();
        // This must come before the value checks: equal names mean equal counts, so the indexing
        // below stays in range.
        if (!names.SequenceEqual(expected))
            return $"\"{name}\" has ({string.Join(", ", names)}), not ({string.Join(", ", expected)})";
        // Runs over the row's own parameters, leaving out connection_status, which LevelValues,
        // for one, would reject.
        for (int i = 0; i < e.Parameters.Length; i++)
            if (e.Value != null && !e.Value(ps[i].Key, ps[i].Value)) return $"\"{name}\" has {ps[i].Key} = \"{ps[i].Value}\"";
        // With Status set, the matched names end in connection_status, so the last entry exists
        // even for an event without parameters of its own.
        if (e.Status && ps[^1].Value is not ("online" or "offline")) return $"\"{name}\" has connection_status = \"{ps[^1].Value}\"";
        return null;
    }
}
