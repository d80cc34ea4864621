/*
 * Turns analytics log lines into counts held in memory. Add takes one JSON line, drops unreadable
 * ones and repeated ids, then counts the event by name, by day and by level or ad placement. Of
 * feeds it a folder's log files or a single file, though a caller may also pass in an instance of
 * its own to be filled. The public collections can be read once the lines are in, and ToString
 * lays them out as the console text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using MergeRoll.Game.Services;

namespace MergeRoll.Tools.LogSummary;

/// <summary>What an analytics log says, counted: events per name, a funnel from level start to level
/// end per level, and ad attempts against shows. Repeats of one event id count once; lines that are
/// torn or not events are counted and left out.</summary>
public sealed class AnalyticsSummary
{
    /// <summary>
    /// A class rather than a struct, so that Level can hand out the stored object and a ++ on it
    /// changes the entry in Levels.
    /// </summary>
    public sealed class LevelFunnel
    {
        /// <summary>
        /// Ends counts "level_end" events, which both reports present as wins; losses come in as
        /// "level_fail". A level tried twice adds two starts.
        /// </summary>
        public int Starts, Ends, Fails, Revives;
    }

    /// <summary>
    /// Holds names the switches in Add know nothing about too, so a new event shows up here without
    /// a code change.
    /// </summary>
    public readonly SortedDictionary<string, int> PerName = new(StringComparer.Ordinal);
    /// <summary>
    /// Key 0 gathers level events whose level is missing or not a whole number.
    /// </summary>
    public readonly SortedDictionary<int, LevelFunnel> Levels = new();
    /// <summary>Interstitials per place ("level_end", "level_fail"): attempts and shows.</summary>
    public readonly SortedDictionary<string, (int Attempts, int Shows)> Interstitials = new(StringComparer.Ordinal);
    /// <summary>Rewarded videos per placement: attempts, shows and payouts. The shop's coin video is
    /// "get_coins" when asked for and paid but "get_coin" when shown; both count under "get_coins".</summary>
    public readonly SortedDictionary<string, (int Attempts, int Shows, int Rewarded)> Videos = new(StringComparer.Ordinal);
    /// <summary>Per day (UTC, the event's own time): what the economy and the daily ladder did.</summary>
    public sealed class Day
    {
        /// <summary>
        /// LadderClaims is part of RewardsClaimed, so the two must not be added together.
        /// UpgradesBought joins the "upgrade" button clicks and the videos paid for an upgrade.
        /// </summary>
        public int Events, RewardsClaimed, SkinsGot, UpgradesBought, LadderClaims;
        /// <summary>Rewarded videos watched through (paid), per placement.</summary>
        public readonly SortedDictionary<string, int> Videos = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// An event without a readable time is in Events but in no Day, so the days can add up to less
    /// than the total.
    /// </summary>
    public readonly SortedDictionary<DateOnly, Day> Days = new();
    /// <summary>Each session's first and last event time.</summary>
    public readonly Dictionary<string, (DateTime First, DateTime Last)> SessionSpans = new(StringComparer.Ordinal);
    /// <summary>
    /// Includes sessions whose events carry no readable time; those have no entry in SessionSpans.
    /// </summary>
    public readonly HashSet<string> Sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// A line given to Add raises one of these three: counted, already seen, or not an event.
    /// </summary>
    public int Events, Repeats, Unreadable;
    public int InterstitialLoadRequests, InterstitialLoadFails, InterstitialShowFails, VideoShowFails;

    /// <summary>
    /// Lives as long as the summary, so an event found in two log files still counts once.
    /// </summary>
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);

    /// <summary>Every log file of a data folder (moved-aside ones first), or one file.</summary>
    public static AnalyticsSummary Of(string folderOrFile)
    {
        var summary = new AnalyticsSummary();
        // A path that is not a folder is taken as a file without checking that it exists; Main
        // checks before it calls.
        var files = Directory.Exists(folderOrFile) ? LocalAnalyticsLog.Files(folderOrFile) : new[] { folderOrFile };
        foreach (var file in files)
            foreach (var line in LocalAnalyticsLog.ReadLines(file)) summary.Add(line);
        return summary;
    }

    public int FirstOpens => PerName.GetValueOrDefault("quarn_first_open");

    /// <summary>
    /// Works in two steps: the try block copies what it needs out of the JSON document, which is
    /// disposed at its end, and the counting below uses only those copies.
    /// </summary>
    public void Add(string line)
    {
        string name;
        Dictionary<string, string> ps;
        DateTime? time = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // The object check has to come first: TryGetProperty throws InvalidOperationException
            // on a bare number or an array, and the catch below takes only JsonException.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("event", out var ev) || ev.ValueKind != JsonValueKind.String)
            {
                Unreadable++;
                return;
            }
            // HashSet.Add returns false for an id already seen. This runs before sessions and
            // times are touched, so a repeat changes nothing but Repeats. An event without a
            // string id cannot be matched and is counted each time.
            if (root.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && !_ids.Add(id.GetString()!))
            {
                Repeats++;
                return;
            }
            // A time with an offset is converted to UTC and one without is read as UTC: 23:30 at
            // -02:00 becomes 01:30 on the next day. A time that cannot be parsed stays null and
            // the event still counts.
            if (root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                && DateTime.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                time = when;
            if (root.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String)
            {
                var session = s.GetString()!;
                Sessions.Add(session);
                // Widens the span in both directions because lines need not be in time order:
                // 10:05, 10:00, 10:20 gives 10:00 to 10:20. A single event gives a span of zero
                // length.
                if (time is { } w)
                    SessionSpans[session] = SessionSpans.TryGetValue(session, out var span)
                        ? (w < span.First ? w : span.First, w > span.Last ? w : span.Last) : (w, w);
            }
            name = ev.GetString()!;
            ps = new Dictionary<string, string>(StringComparer.Ordinal);
            // Keeps string values only; a parameter written as a JSON number or boolean is treated
            // as absent.
            if (root.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
                foreach (var kv in p.EnumerateObject())
                    if (kv.Value.ValueKind == JsonValueKind.String) ps[kv.Name] = kv.Value.GetString()!;
        }
        catch (JsonException)
        {
            Unreadable++;
            return;
        }

        Events++;
        PerName[name] = PerName.GetValueOrDefault(name) + 1;
        if (time is { } at)
        {
            var key = DateOnly.FromDateTime(at);
            if (!Days.TryGetValue(key, out var day)) Days[key] = day = new Day();
            day.Events++;
            // Per-day counts, for events with a time. The switch further down keeps the overall
            // totals and runs for timed and untimed events alike.
            switch (name)
            {
                case "claim_daily_login": day.RewardsClaimed++; day.LadderClaims++; break;
                case "claim_challenge" or "multiply_reward": day.RewardsClaimed++; break;
                case "get_skin": day.SkinsGot++; break;
                // Other buttons fail the "when" and add nothing to the day beyond its Events.
                case "button_click" when ps.GetValueOrDefault("button_name") == "upgrade": day.UpgradesBought++; break;
                case "rv_rewarded":
                    var place = ps.GetValueOrDefault("rv_reward", "?");
                    day.Videos[place] = day.Videos.GetValueOrDefault(place) + 1;
                    if (place == "upgrade") day.UpgradesBought++;
                    break;
            }
        }
        switch (name)
        {
            case "level_start": Level(ps).Starts++; break;
            case "level_end": Level(ps).Ends++; break;
            case "level_fail": Level(ps).Fails++; break;
            case "revive": Level(ps).Revives++; break;
            case "fs_attempt": Interstitial(ps, attempt: true); break;
            case "fs_show": Interstitial(ps, attempt: false); break;
            case "fs_load_request": InterstitialLoadRequests++; break;
            case "fs_load_fail": InterstitialLoadFails++; break;
            case "fs_show_fail": InterstitialShowFails++; break;
            case "rv_show_fail": VideoShowFails++; break;
            // Attempts and shows name their placement in "rv_place", the payout in "rv_reward";
            // "?" stands in when the parameter is missing.
            case "rv_attempt": Video(ps.GetValueOrDefault("rv_place", "?"), 1, 0, 0); break;
            case "rv_show": Video(ps.GetValueOrDefault("rv_place", "?"), 0, 1, 0); break;
            case "rv_rewarded": Video(ps.GetValueOrDefault("rv_reward", "?"), 0, 0, 1); break;
        }
    }

    private LevelFunnel Level(Dictionary<string, string> ps)
    {
        // TryParse returns false for null as well, so a missing level becomes 0 just like an
        // unreadable one.
        int level = int.TryParse(ps.GetValueOrDefault("level"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        if (!Levels.TryGetValue(level, out var f)) Levels[level] = f = new LevelFunnel();
        return f;
    }

    private void Interstitial(Dictionary<string, string> ps, bool attempt)
    {
        var place = ps.GetValueOrDefault("fs_place", "?");
        // A new place starts from the default tuple (0, 0). Tuples are values, so the raised copy
        // has to be stored back.
        var (a, s) = Interstitials.GetValueOrDefault(place);
        Interstitials[place] = attempt ? (a + 1, s) : (a, s + 1);
    }

    private void Video(string place, int attempts, int shows, int rewarded)
    {
        // Folds the name used for shows into the one used for attempts and payouts, so that all
        // three land in one row.
        if (place == "get_coin") place = "get_coins";
        var (a, s, r) = Videos.GetValueOrDefault(place);
        Videos[place] = (a + attempts, s + shows, r + rewarded);
    }

    public override string ToString()
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"{Events} events in {Sessions.Count} sessions");
        if (Repeats > 0) b.Append(CultureInfo.InvariantCulture, $", {Repeats} repeats left out");
        if (Unreadable > 0) b.Append(CultureInfo.InvariantCulture, $", {Unreadable} unreadable lines left out");
        b.AppendLine(".");
        b.AppendLine().AppendLine("Events per name");
        // Most frequent first; equal counts are ordered by name, which keeps the output the same
        // from run to run.
        foreach (var (name, n) in PerName.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal))
            b.AppendLine(CultureInfo.InvariantCulture, $"  {n,7}  {name}");

        b.AppendLine().AppendLine("Levels: start -> end (won), failed, revived");
        b.AppendLine("    level   starts     ends   failed  revived   won %");
        foreach (var (level, f) in Levels)
        {
            // 8 starts and 6 ends give 75.0; a level with ends but no starts shows "-" instead of
            // dividing by zero.
            string won = f.Starts > 0 ? (100.0 * f.Ends / f.Starts).ToString("0.0", CultureInfo.InvariantCulture) : "-";
            b.AppendLine(CultureInfo.InvariantCulture, $"  {level,7}  {f.Starts,7}  {f.Ends,7}  {f.Fails,7}  {f.Revives,7}  {won,6}");
        }

        b.AppendLine().AppendLine("Interstitials: attempts -> shows");
        foreach (var (place, (a, s)) in Interstitials)
            b.AppendLine(CultureInfo.InvariantCulture, $"  {place,-12} {a,7} -> {s,7}");
        b.AppendLine(CultureInfo.InvariantCulture, $"  load requests {InterstitialLoadRequests}, load failures {InterstitialLoadFails}, show failures {InterstitialShowFails}");

        b.AppendLine().AppendLine("Rewarded videos: attempts -> shows -> rewarded");
        foreach (var (place, (a, s, r)) in Videos)
            b.AppendLine(CultureInfo.InvariantCulture, $"  {place,-12} {a,7} -> {s,7} -> {r,7}");
        b.AppendLine(CultureInfo.InvariantCulture, $"  show failures {VideoShowFails}");
        return b.ToString();
    }
}
