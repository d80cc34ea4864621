/*
 * Turns a command line, the environment and an optional JSON settings file into the collector's
 * checked settings. Parse reads the arguments first and only then checks the table and address and
 * looks for the token, so the order of options does not matter. The environment wins over the
 * file, which ReadToken opens only when the variable is blank. Bad input, including an unreadable
 * file, comes out as a FormatException with a message for the user. IsIdentifier also serves
 * ClickHouseEventStore, which puts the table name straight into its SQL.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace MergeRoll.Collector;

/// <summary>How the collector runs: where it listens, where it stores, and the ingest token. The token
/// comes from the environment (<see cref="TokenVariable"/>) or from "token" in the settings file
/// (<see cref="SettingsFileName"/> in the data folder, or --settings FILE); there is no default, and a
/// collector without one does not start.</summary>
public sealed partial class CollectorOptions
{
    public const string TokenVariable = "MERGEROLL_COLLECTOR_TOKEN";
    public const string SettingsFileName = "collector.json";
    public const int MinTokenLength = 16;

    public string Listen { get; set; } = "http://127.0.0.1:5080";
    /// <summary>
    /// The Create option makes the local data folder when it is missing; without it the call would
    /// return an empty string and the path would become relative.
    /// </summary>
    public string DataDir { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "merge-roll-collector");
    /// <summary>
    /// Null selects the SQLite store in DataDir.
    /// </summary>
    public Uri? ClickHouse { get; set; }
    public string Table { get; set; } = "events";
    public string Token { get; set; } = "";
    /// <summary>
    /// No option sets this. It is both the first delay and the period of the server's report, whose
    /// text says "Last minute".
    /// </summary>
    public TimeSpan ReportEvery { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// The defaults are written out by hand here, so change them together with the properties and
    /// constants above.
    /// </summary>
    public const string Usage = """
        Usage: MergeRoll.Collector [options]
        Takes the game's analytics batches (POST /v1/events, application/x-ndjson) and stores them.
          --listen URL        Where to listen (default http://127.0.0.1:5080).
          --data-dir DIR      The collector's folder: its SQLite store and settings file
                              (default: the user's local data folder, merge-roll-collector).
          --settings FILE     The settings file (default DIR/collector.json): { "token": "..." }.
          --clickhouse URL    Store in ClickHouse over its HTTP interface instead of SQLite.
          --table NAME        The ClickHouse table (default events; NAME_aside keeps refused lines).
        The ingest token comes from MERGEROLL_COLLECTOR_TOKEN or "token" in the settings file; the game
        sends it as "Authorization: Bearer TOKEN". Without a token the collector does not start.
        """;

    /// <summary>
    /// One to 63 characters, the first not a digit: "events_2" passes, "2events" and "my-events" do
    /// not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,62}$")]
    private static partial Regex Identifier();

    public static bool IsIdentifier(string name) => Identifier().IsMatch(name);

    /// <summary>The options of a command line; a <see cref="FormatException"/> says what is wrong.</summary>
    public static CollectorOptions Parse(string[] args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new CollectorOptions();
        string? settings = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Advances i, so the loop skips the value it took. The next argument is taken whatever
            // it looks like: "--listen --table" makes "--table" the address, which the check after
            // the loop refuses.
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{arg} needs a value.");
            switch (arg)
            {
                case "--listen": o.Listen = Value(); break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--settings": settings = Path.GetFullPath(Value()); break;
                case "--table": o.Table = Value(); break;
                case "--clickhouse":
                    var raw = Value();
                    // The address may carry a user and password, so the message does not repeat
                    // it.
                    if (!Uri.TryCreate(raw, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new FormatException("--clickhouse needs an http(s) address of the server's HTTP interface.");
                    o.ClickHouse = uri;
                    break;
                default: throw new FormatException($"Unknown option '{arg}'.");
            }
        }
        // Checked even when SQLite is used and the name has no effect.
        if (!IsIdentifier(o.Table))
            throw new FormatException("The table name must be letters, digits and underscores, starting with a letter or underscore (at most 63).");
        if (!Uri.TryCreate(o.Listen, UriKind.Absolute, out var listen) || (listen.Scheme != Uri.UriSchemeHttp && listen.Scheme != Uri.UriSchemeHttps))
            throw new FormatException("--listen needs an http(s) address such as http://127.0.0.1:5080.");

        var token = environment(TokenVariable);
        // The default path is worked out here because --data-dir may come after other options.
        // Only a file named with --settings has to exist.
        if (string.IsNullOrWhiteSpace(token)) token = ReadToken(settings ?? Path.Combine(o.DataDir, SettingsFileName), settings != null);
        if (string.IsNullOrWhiteSpace(token))
            throw new FormatException($"No ingest token is set: set {TokenVariable} or \"token\" in {settings ?? Path.Combine(o.DataDir, SettingsFileName)}. " +
                                      "The collector has no built-in token and does not start without one.");
        // The server trims the token it receives before hashing it, so this one must be trimmed
        // too or the hashes would differ. The length is counted after trimming, so padding does
        // not help.
        token = token.Trim();
        if (token.Length < MinTokenLength)
            throw new FormatException($"The ingest token is shorter than {MinTokenLength} characters; choose a longer, random one.");
        o.Token = token;
        return o;
    }

    /// <summary>
    /// Null means no token was found, either because the default file is absent or because it has
    /// no "token" property; Parse reports both as a missing token.
    /// </summary>
    private static string? ReadToken(string path, bool mustExist)
    {
        if (!File.Exists(path))
        {
            if (mustExist) throw new FormatException($"The settings file '{path}' does not exist.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below does not take that type.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"The settings file '{path}' is not a JSON object.");
            if (!doc.RootElement.TryGetProperty("token", out var t)) return null;
            if (t.ValueKind != JsonValueKind.String) throw new FormatException($"\"token\" in '{path}' is not a text.");
            return t.GetString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Reading and JSON errors are turned into the one exception type Parse promises. The
            // FormatExceptions thrown above do not match the filter and keep their own messages.
            throw new FormatException($"The settings file '{path}' cannot be read: {e.Message}");
        }
    }
}
