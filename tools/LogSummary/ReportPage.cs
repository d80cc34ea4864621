/*
 * Renders an AnalyticsSummary as one HTML page with its charts embedded. Render writes the head
 * and the summary line, then calls one method per section, and each appends its heading, charts
 * and table to the same StringBuilder, so the call order is the page order. Sections shape their
 * numbers into categories and series, Grouped draws them as a bar chart, and Image turns that into
 * an inline PNG. The summary is only read, and a section whose data is empty writes a short
 * sentence instead, except the funnel, which is drawn regardless.
 */
using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace MergeRoll.Tools.LogSummary;

/// <summary>One self-contained HTML page of a summary: charts as embedded PNG images (an image cannot run
/// anything, whatever text an event carried) and the tables beside them. Every value taken from an
/// event is HTML-escaped.</summary>
public static class ReportPage
{
    /// <summary>
    /// Levels outside 1 to MaxLevel are summed into one "other levels" row in Funnel and left out
    /// of Stages. The funnel's chart title spells the 50 out as text, so the two have to change
    /// together.
    /// </summary>
    public const int MaxLevel = 50;
    private const int Width = 900, Height = 380;

    /// <summary>
    /// Grouped takes colours by series number modulo the length, so a seventh series gets the first
    /// colour again.
    /// </summary>
    private static readonly Color[] Palette =
    {
        Color.FromHex("#4C78A8"), Color.FromHex("#59A14F"), Color.FromHex("#E15759"), Color.FromHex("#F28E2B"), Color.FromHex("#B07AA1"),
        Color.FromHex("#76B7B2"),
    };

    /// <summary>
    /// Needed for any text that may come from an event or the command line, such as placements and
    /// the source label; counts go in as they are.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    private static string N(double v, string format = "0") => v.ToString(format, CultureInfo.InvariantCulture);

    public static string Render(AnalyticsSummary s, string source)
    {
        var b = new StringBuilder();
        b.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Merge Roll analytics</title><style>")
         .Append("body{font-family:sans-serif;margin:24px;color:#222;max-width:1400px}h2{margin-top:36px;border-bottom:1px solid #ccc}")
         .Append(".row{display:flex;gap:24px;flex-wrap:wrap;align-items:flex-start}img{border:1px solid #ddd}")
         .Append("table{border-collapse:collapse;font-size:13px}td,th{border:1px solid #ccc;padding:2px 8px;text-align:right}th{background:#f3f3f3}")
         .Append("td:first-child,th:first-child{text-align:left}.scroll{max-height:380px;overflow-y:auto}")
         .Append("</style></head><body>\n");
        b.Append("<h1>Merge Roll analytics</h1>\n<p>").Append(E(source)).Append(": ")
         .Append(s.Events).Append(" events in ").Append(s.Sessions.Count).Append(" sessions, ")
         .Append(s.FirstOpens).Append(" first opens");
        // Days is sorted by date, so the first and last keys are the range covered.
        if (s.Days.Count > 0) b.Append(", ").Append(E(s.Days.Keys.First().ToString("yyyy-MM-dd"))).Append(" to ").Append(E(s.Days.Keys.Last().ToString("yyyy-MM-dd")));
        b.Append('.');
        if (s.Repeats > 0) b.Append(' ').Append(s.Repeats).Append(" repeats counted once.");
        if (s.Unreadable > 0) b.Append(' ').Append(s.Unreadable).Append(" unreadable lines left out.");
        b.Append("</p>\n");

        Funnel(b, s);
        Stages(b, s);
        SessionLengths(b, s);
        Economy(b, s);
        Ads(b, s);
        Ladder(b, s);
        b.Append("</body></html>\n");
        return b.ToString();
    }

    private static void Funnel(StringBuilder b, AnalyticsSummary s)
    {
        var levels = Enumerable.Range(1, MaxLevel).ToArray();
        // A level without events gets a fresh zero entry for drawing only; it is not added to the
        // summary. This keeps f[i] lined up with levels[i], and f[0] is level 1.
        var f = levels.Select(l => s.Levels.GetValueOrDefault(l) ?? new AnalyticsSummary.LevelFunnel()).ToArray();
        var plot = Grouped("Funnel: first open, then levels 1-50", "Level", "Events",
            levels.Select(l => l.ToString(CultureInfo.InvariantCulture)).ToArray(),
            ("started", f.Select(x => (double)x.Starts).ToArray()), ("won", f.Select(x => (double)x.Ends).ToArray()),
            ("lost", f.Select(x => (double)x.Fails).ToArray()), ("revived", f.Select(x => (double)x.Revives).ToArray()));
        b.Append("<h2>Funnel</h2><p>First opens: ").Append(s.FirstOpens).Append("; level 1 started ")
         .Append(f[0].Starts).Append(" times. Counts are events: a level tried again counts again.</p><div class=\"row\">").Append(Image(plot, Width + 300)).Append("<div class=\"scroll\"><table><tr><th>level</th><th>started</th><th>won</th><th>lost</th><th>revived</th></tr>");
        b.Append("<tr><td>first open</td><td>").Append(s.FirstOpens).Append("</td><td></td><td></td><td></td></tr>");
        for (int i = 0; i < levels.Length; i++)
            b.Append("<tr><td>").Append(levels[i]).Append("</td><td>").Append(f[i].Starts).Append("</td><td>").Append(f[i].Ends)
             .Append("</td><td>").Append(f[i].Fails).Append("</td><td>").Append(f[i].Revives).Append("</td></tr>");
        // Includes level 0, where the summary puts events with no readable level, so the table
        // still accounts for them.
        var beyond = s.Levels.Where(kv => kv.Key > MaxLevel || kv.Key < 1).ToList();
        if (beyond.Count > 0)
            b.Append("<tr><td>other levels</td><td>").Append(beyond.Sum(kv => kv.Value.Starts)).Append("</td><td>").Append(beyond.Sum(kv => kv.Value.Ends))
             .Append("</td><td>").Append(beyond.Sum(kv => kv.Value.Fails)).Append("</td><td>").Append(beyond.Sum(kv => kv.Value.Revives)).Append("</td></tr>");
        b.Append("</table></div></div>\n");
    }

    private static void Stages(StringBuilder b, AnalyticsSummary s)
    {
        // Requiring at least one start keeps the win rate from dividing by zero and drops levels
        // known only from other events.
        var played = s.Levels.Where(kv => kv.Key >= 1 && kv.Key <= MaxLevel && kv.Value.Starts > 0).ToList();
        b.Append("<h2>Stages: win rate and attempts</h2>");
        if (played.Count == 0) { b.Append("<p>No level was started.</p>\n"); return; }
        var labels = played.Select(kv => kv.Key.ToString(CultureInfo.InvariantCulture)).ToArray();
        var rate = played.Select(kv => 100.0 * kv.Value.Ends / kv.Value.Starts).ToArray();
        // 6 starts and 2 wins give 3 attempts per win. NaN marks a level never won: the chart
        // draws it as 0, while the table says "no win".
        var attempts = played.Select(kv => kv.Value.Ends > 0 ? (double)kv.Value.Starts / kv.Value.Ends : double.NaN).ToArray();
        var ratePlot = Grouped("Win rate per level (wins / starts)", "Level", "Win rate (%)", labels, ("win rate", rate));
        var attemptPlot = Grouped("Mean attempts per win (starts / wins)", "Level", "Attempts", labels,
            ("attempts", attempts.Select(a => double.IsNaN(a) ? 0 : a).ToArray()));
        b.Append("<div class=\"row\">").Append(Image(ratePlot, Width / 2 + 150)).Append(Image(attemptPlot, Width / 2 + 150))
         .Append("<div class=\"scroll\"><table><tr><th>level</th><th>starts</th><th>wins</th><th>win rate</th><th>attempts per win</th></tr>");
        for (int i = 0; i < played.Count; i++)
            b.Append("<tr><td>").Append(labels[i]).Append("</td><td>").Append(played[i].Value.Starts).Append("</td><td>").Append(played[i].Value.Ends)
             .Append("</td><td>").Append(N(rate[i], "0.0")).Append(" %</td><td>").Append(double.IsNaN(attempts[i]) ? "no win" : N(attempts[i], "0.00")).Append("</td></tr>");
        b.Append("</table></div></div>\n");
    }

    private static void SessionLengths(StringBuilder b, AnalyticsSummary s)
    {
        // Sorted ascending, which both the median and the "longest" cell (the last element) depend
        // on.
        var minutes = s.SessionSpans.Values.Select(v => (v.Last - v.First).TotalMinutes).OrderBy(m => m).ToArray();
        b.Append("<h2>Session lengths</h2>");
        if (minutes.Length == 0) { b.Append("<p>No session has a time.</p>\n"); return; }
        // Minutes up to days: a session whose calendar was moved on (a tester's shift, the tour's day jumps)
        // spans days between its first and last event.
        double[] edges = { 0, 1, 2, 5, 10, 20, 30, 60, 120, 360, 1440, 2880, 10080 };
        // Picks the largest unit that fits: 90 becomes "1.5 h" and 2880 becomes "2 d".
        static string Span(double m) => m >= 1440 ? $"{N(m / 1440, "0.#")} d" : m >= 60 ? $"{N(m / 60, "0.#")} h" : $"{N(m, "0.#")} min";
        var labels = new List<string>();
        var counts = new List<double>();
        for (int i = 0; i < edges.Length; i++)
        {
            // Each edge opens a bucket that includes its lower end and excludes its upper, so
            // exactly 5 minutes counts in 5-10. The last bucket has no upper end and is labelled
            // "7 d+". A session with a single event has length 0 and falls in the first.
            double lo = edges[i], hi = i + 1 < edges.Length ? edges[i + 1] : double.PositiveInfinity;
            labels.Add(double.IsPositiveInfinity(hi) ? $"{Span(lo)}+" : $"{Span(lo)}-{Span(hi)}");
            counts.Add(minutes.Count(m => m >= lo && m < hi));
        }
        var plot = Grouped("Sessions by length (first to last event)", "Length", "Sessions", labels.ToArray(), ("sessions", counts.ToArray()));
        // With an even count it averages the two middle values: 1, 2, 4, 9 gives 3. The return
        // above guarantees at least one value.
        double Median() => minutes.Length % 2 == 1 ? minutes[minutes.Length / 2] : (minutes[minutes.Length / 2 - 1] + minutes[minutes.Length / 2]) / 2;
        b.Append("<div class=\"row\">").Append(Image(plot, Width)).Append("<table><tr><th>sessions</th><td>").Append(minutes.Length)
         .Append("</td></tr><tr><th>median</th><td>").Append(Span(Median())).Append("</td></tr><tr><th>mean</th><td>")
         .Append(Span(minutes.Average())).Append("</td></tr><tr><th>longest</th><td>").Append(Span(minutes[^1])).Append("</td></tr></table></div>\n");
    }

    private static void Economy(StringBuilder b, AnalyticsSummary s)
    {
        b.Append("<h2>Economy per day</h2>");
        if (s.Days.Count == 0) { b.Append("<p>No event has a time.</p>\n"); return; }
        // Keys and Values of a sorted dictionary come in the same order, so days[i] belongs to
        // v[i]. The labels leave out the year; the table has the full date.
        var days = s.Days.Keys.Select(d => d.ToString("MM-dd", CultureInfo.InvariantCulture)).ToArray();
        var v = s.Days.Values.ToArray();
        // Collects the placements of all days, so each day gets the same columns and a day without
        // a placement shows 0. The list is empty when no timed video was paid.
        var places = v.SelectMany(d => d.Videos.Keys).Distinct().Order(StringComparer.Ordinal).ToArray();
        // A video paid for an upgrade counts in both "upgrades bought" and "videos watched", so
        // the bars of a day overlap in meaning and should not be summed.
        var plot = Grouped("Economy per day (UTC)", "Day", "Events", days,
            ("rewards claimed", v.Select(d => (double)d.RewardsClaimed).ToArray()), ("skins got", v.Select(d => (double)d.SkinsGot).ToArray()),
            ("upgrades bought", v.Select(d => (double)d.UpgradesBought).ToArray()), ("videos watched", v.Select(d => (double)d.Videos.Values.Sum()).ToArray()));
        var videoPlot = Grouped("Rewarded videos watched per placement and day", "Day", "Videos watched", days,
            places.Select(p => (p, v.Select(d => (double)d.Videos.GetValueOrDefault(p)).ToArray())).ToArray());
        b.Append("<p>Rewards claimed: daily login, challenge and multiplied rewards. Upgrades bought: with coins or paid by a video. Videos watched: rewarded videos that paid.</p>");
        b.Append("<div class=\"row\">").Append(Image(plot, Width)).Append(Image(videoPlot, Width)).Append("</div><table><tr><th>day</th><th>events</th><th>rewards claimed</th><th>skins got</th><th>upgrades bought</th>");
        // This loop and the one over the cells walk the same array, which keeps headers and values
        // in the same columns.
        foreach (var p in places) b.Append("<th>videos: ").Append(E(p)).Append("</th>");
        b.Append("</tr>");
        foreach (var (day, d) in s.Days)
        {
            b.Append("<tr><td>").Append(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append("</td><td>").Append(d.Events).Append("</td><td>")
             .Append(d.RewardsClaimed).Append("</td><td>").Append(d.SkinsGot).Append("</td><td>").Append(d.UpgradesBought).Append("</td>");
            foreach (var p in places) b.Append("<td>").Append(d.Videos.GetValueOrDefault(p)).Append("</td>");
            b.Append("</tr>");
        }
        b.Append("</table>\n");
    }

    private static void Ads(StringBuilder b, AnalyticsSummary s)
    {
        // Interstitials and videos share one table. The prefix keeps a place name used by both
        // apart, and interstitials carry 0 payouts because nothing is paid for them.
        var rows = new List<(string Place, int Opportunities, int Shows, int Rewarded)>();
        foreach (var (place, (a, sh)) in s.Interstitials) rows.Add(("interstitial " + place, a, sh, 0));
        foreach (var (place, (a, sh, r)) in s.Videos) rows.Add(("video " + place, a, sh, r));
        b.Append("<h2>Ads per placement</h2>");
        if (rows.Count == 0) { b.Append("<p>No ad event.</p>\n"); return; }
        var plot = Grouped("Ad opportunities against shows and payouts", "Placement", "Events", rows.Select(r => r.Place).ToArray(),
            ("opportunities", rows.Select(r => (double)r.Opportunities).ToArray()), ("shows", rows.Select(r => (double)r.Shows).ToArray()),
            ("rewarded", rows.Select(r => (double)r.Rewarded).ToArray()));
        b.Append("<div class=\"row\">").Append(Image(plot, Width)).Append("<div><table><tr><th>placement</th><th>opportunities</th><th>shows</th><th>shown %</th><th>rewarded</th></tr>");
        // 8 opportunities and 6 shows give "75.0 %"; a placement with shows but no recorded
        // opportunity gets "-".
        foreach (var r in rows)
            b.Append("<tr><td>").Append(E(r.Place)).Append("</td><td>").Append(r.Opportunities).Append("</td><td>").Append(r.Shows).Append("</td><td>")
             .Append(r.Opportunities > 0 ? N(100.0 * r.Shows / r.Opportunities, "0.0") + " %" : "-").Append("</td><td>").Append(r.Rewarded).Append("</td></tr>");
        // Fills are worked out as requests minus failures, not logged. A partial log can hold more
        // failures than requests, say 5 against 3, and the lower bound then shows 0 instead of -2.
        b.Append("</table><p>The load and failure events carry no placement; their totals:</p><table>")
         .Append("<tr><th>interstitial loads asked</th><td>").Append(s.InterstitialLoadRequests).Append("</td></tr>")
         .Append("<tr><th>interstitial fills (loads not failed)</th><td>").Append(Math.Max(0, s.InterstitialLoadRequests - s.InterstitialLoadFails)).Append("</td></tr>")
         .Append("<tr><th>interstitial load failures</th><td>").Append(s.InterstitialLoadFails).Append("</td></tr>")
         .Append("<tr><th>interstitial show failures</th><td>").Append(s.InterstitialShowFails).Append("</td></tr>")
         .Append("<tr><th>video show failures</th><td>").Append(s.VideoShowFails).Append("</td></tr></table></div></div>\n");
    }

    private static void Ladder(StringBuilder b, AnalyticsSummary s)
    {
        b.Append("<h2>Daily ladder</h2>");
        if (s.Days.Count == 0) { b.Append("<p>No event has a time.</p>\n"); return; }
        var days = s.Days.Keys.Select(d => d.ToString("MM-dd", CultureInfo.InvariantCulture)).ToArray();
        // Uses LadderClaims, the daily login alone; the economy section's "rewards claimed" also
        // includes challenges and multiplied rewards.
        var plot = Grouped("Daily login rewards claimed per day", "Day", "Claims", days, ("claims", s.Days.Values.Select(d => (double)d.LadderClaims).ToArray()));
        b.Append("<div class=\"row\">").Append(Image(plot, Width)).Append("<table><tr><th>day</th><th>claims</th></tr>");
        foreach (var (day, d) in s.Days)
            b.Append("<tr><td>").Append(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Append("</td><td>").Append(d.LadderClaims).Append("</td></tr>");
        b.Append("</table></div>\n");
    }

    /// <summary>Bars side by side per category, one colour per series, a legend when there is more than one.</summary>
    private static Plot Grouped(string title, string xLabel, string yLabel, string[] categories, params (string Name, double[] Values)[] series)
    {
        var plot = new Plot();
        // The per-placement video chart may come with no series at all; counting at least one
        // keeps the bar width finite, and the chart is simply empty.
        int n = Math.Max(1, series.Length);
        // A category's bars share 0.8 of its unit of width, which leaves a gap of 0.2 to the next
        // category.
        double width = 0.8 / n;
        var bars = new List<Bar>();
        // Each series must have a value for every category, since both are read by the same index.
        // With four series the width is 0.2 and the bars of category 0 are centred at -0.3, -0.1,
        // 0.1 and 0.3.
        for (int si = 0; si < series.Length; si++)
            for (int c = 0; c < categories.Length; c++)
                bars.Add(new Bar
                {
                    Position = c - 0.4 + width * (si + 0.5),
                    Value = series[si].Values[c],
                    Size = width * 0.95,
                    FillColor = Palette[si % Palette.Length],
                    LineWidth = 0,
                });
        plot.Add.Bars(bars);
        if (series.Length > 1)
        {
            // The bars are added as one flat list that knows nothing of series, so the legend is
            // built by hand with the same colour rule as above.
            for (int si = 0; si < series.Length; si++)
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[si].Name, FillColor = Palette[si % Palette.Length] });
            plot.Legend.IsVisible = true;
            plot.Legend.Alignment = Alignment.UpperRight;
        }
        // Tick labels come from events: clipped, so a long one cannot swamp the chart (the table has it whole).
        var ticks = Enumerable.Range(0, categories.Length).Select(i => (double)i).ToArray();
        // Text over 24 characters is cut to 23 plus the ellipsis, so a label is never longer than
        // 24.
        var labels = categories.Select(c => c.Length > 24 ? c[..23] + "…" : c).ToArray();
        // Many categories (the 50 levels): every fifth labelled, and the first.
        bool Shown(int i) => categories.Length <= 30 || i == 0 || (i + 1) % 5 == 0;
        // Positions and labels go through the same filter, so they stay paired. For 50 levels the
        // labels left are 1, 5, 10 and so on up to 50.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            ticks.Where((_, i) => Shown(i)).ToArray(), labels.Where((_, i) => Shown(i)).ToArray());
        // Long names are slanted so neighbours do not run into each other, and the axis gets extra
        // height to hold them. Level numbers and "MM-dd" days are short enough to stay level.
        if (categories.Any(c => c.Length > 6))
        {
            plot.Axes.Bottom.TickLabelStyle.Rotation = -30;
            plot.Axes.Bottom.TickLabelStyle.Alignment = Alignment.MiddleRight;
            plot.Axes.Bottom.MinimumSize = 110;
        }
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        // Removes the padding under the bars so that they stand on the axis.
        plot.Axes.Margins(bottom: 0);
        // The outermost bar groups end at -0.4 and at the category count minus 0.6, so both sides
        // keep a margin of 0.2.
        plot.Axes.SetLimitsX(-0.6, categories.Length - 0.4);
        return plot;
    }

    /// <summary>
    /// Reads the title back from the plot for the alt text, so Grouped must have set it. The image
    /// is rendered at the size it is shown, and base64 keeps it inside the page with no second
    /// file.
    /// </summary>
    private static string Image(Plot plot, int width) =>
        $"<img alt=\"{E(plot.Axes.Title.Label.Text)}\" width=\"{width}\" height=\"{Height}\" src=\"data:image/png;base64,{Convert.ToBase64String(plot.GetImageBytes(width, Height, ImageFormat.Png))}\">";
}
