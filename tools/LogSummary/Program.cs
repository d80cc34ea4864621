/*
 * Command line entry point that fills an AnalyticsSummary from one source and prints it. Main
 * reads the arguments, insists on exactly one source, picks the reader that fits it, writes the
 * text to the console and, with --report, hands the same summary to ReportPage. Exit code 0 means
 * done or help shown, 1 a source that could not be read or a report that could not be written, and
 * 2 wrong usage.
 */
using MergeRoll.Collector;

namespace MergeRoll.Tools.LogSummary;

/// <summary>dotnet run --project tools/LogSummary -- [--report FILE.html] SOURCE: a summary of analytics,
/// from a data folder's log, one log file, a collector's SQLite store, or ClickHouse.</summary>
public static class Program
{
    private const string Usage = """
        Usage: LogSummary [--report FILE.html] (DATA_DIR | analytics.jsonl | events.db | --clickhouse URL [--table NAME])
        Summarises the game's analytics: events per name, the level funnel, ad attempts against shows.
        A source is a game's data folder or log file, a collector's folder or its SQLite store (events.db),
        or a ClickHouse server the collector stores in (table "events" unless --table says otherwise).
          --report FILE.html  Also write one self-contained page of charts and tables.
        """;

    public static int Main(string[] args)
    {
        string? report = null, source = null, table = "events";
        Uri? clickhouse = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h") { Console.Error.WriteLine(Usage); return 0; }
            if (arg is "--report" or "--clickhouse" or "--table")
            {
                if (i + 1 >= args.Length) return Fail($"{arg} needs a value.", 2);
                // Steps i past the value, so the loop does not take it for the source.
                var value = args[++i];
                if (arg == "--report") report = value;
                else if (arg == "--table") table = value;
                else if (!Uri.TryCreate(value, UriKind.Absolute, out clickhouse) || (clickhouse.Scheme != Uri.UriSchemeHttp && clickhouse.Scheme != Uri.UriSchemeHttps))
                    return Fail("--clickhouse needs the http(s) address of the server's HTTP interface.", 2);
                continue;
            }
            // Reached by plain arguments and unknown options: a second source or an unrecognised
            // "--" word ends in the usage text.
            if (source != null || arg.StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine(Usage); return 2; }
            source = arg;
        }
        // The two sides are equal when both sources are missing or both are given, and either is
        // refused.
        if ((source == null) == (clickhouse == null)) { Console.Error.WriteLine(Usage); return 2; }
        // Checked whatever the source is, and before any reader receives the name.
        if (!CollectorOptions.IsIdentifier(table)) return Fail($"'{table}' is not a table name (letters, digits and underscores).", 2);

        var summary = new AnalyticsSummary();
        string shown;
        try
        {
            if (clickhouse != null)
            {
                // The left part of the address still holds user name and password, so they are cut
                // out of the label, which ends up in the report page.
                shown = $"ClickHouse {clickhouse.GetLeftPart(UriPartial.Path).Replace(clickhouse.UserInfo + "@", "", StringComparison.Ordinal)} table {table}";
                StoreReader.ReadClickHouseAsync(clickhouse, table, summary).GetAwaiter().GetResult();
            }
            else
            {
                // For a folder the collector's store is tried first, so a folder holding both a
                // store and logs is read from the store.
                var store = Directory.Exists(source) ? Path.Combine(source!, SqliteEventStore.FileName) : source!;
                if (StoreReader.IsSqlite(store))
                {
                    shown = $"collector store '{store}'";
                    StoreReader.ReadSqlite(store, summary);
                }
                else if (Directory.Exists(source) || File.Exists(source))
                {
                    shown = $"analytics log '{source}'";
                    // Of builds its own summary, so this replaces the empty one made above; the
                    // two store readers fill that one instead.
                    summary = AnalyticsSummary.Of(source!);
                }
                else return Fail($"'{source}' is neither a data folder, a log file nor a collector's store.", 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or Microsoft.Data.Sqlite.SqliteException or TaskCanceledException)
        {
            return Fail($"cannot read {(clickhouse != null ? "ClickHouse" : $"'{source}'")}: {e.Message}", 1);
        }
        Console.Write(summary);
        // The text is already on the console by now, so a report that cannot be written costs only
        // the page and the exit code.
        if (report != null)
        {
            try { File.WriteAllText(report, ReportPage.Render(summary, shown)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Fail($"cannot write '{report}': {e.Message}", 1); }
            Console.WriteLine($"Report written to {report}.");
        }
        return 0;
    }

    /// <summary>
    /// Returns the code it was given, so a caller can print the message and leave Main in one
    /// statement.
    /// </summary>
    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine($"log-summary: {message}");
        return code;
    }
}
