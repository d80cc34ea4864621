/*
 * Checks the single path argument, prints the summary of it to standard output and reports
 * problems on standard error through the exit code.
 */
namespace MergeRoll.Tools.LogSummary;

/// <summary>dotnet run --project tools/LogSummary -- DATA_DIR_OR_FILE: a summary of an analytics log.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The length test comes first, so args[0] is read only when it exists. Asking for help
        // exits with 0, a wrong number of arguments with 2, and a missing or unreadable path with
        // 1.
        if (args.Length != 1 || args[0] is "--help" or "-h")
        {
            Console.Error.WriteLine("Usage: LogSummary DATA_DIR | analytics.jsonl");
            Console.Error.WriteLine("Summarises the game's analytics log: events per name, the level funnel, ad attempts against shows.");
            return args.Length == 1 ? 0 : 2;
        }
        if (!Directory.Exists(args[0]) && !File.Exists(args[0]))
        {
            Console.Error.WriteLine($"log-summary: '{args[0]}' is neither a data folder nor a log file.");
            return 1;
        }
        try { Console.Write(AnalyticsSummary.Of(args[0])); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log-summary: cannot read '{args[0]}': {e.Message}");
            return 1;
        }
        return 0;
    }
}
