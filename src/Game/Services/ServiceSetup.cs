using System.Text.Json;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Services;

/// <summary>Points the services at their sources: the remote configuration (an http(s) address or a JSON
/// file) and the analytics collector (an http(s) address). Each comes from the command line or, failing
/// that, from "services.json" in the data folder:
/// <code>{ "remote_config": "https://…/config.json", "analytics_collector": "https://…/events", "analytics_token": "…" }</code>
/// The collector's token is read from that file only, sent only over https or to a loopback address, and never logged.
/// A relative file path in that file is taken from the data folder. Without a source the game plays on
/// its in-app values; without a collector the analytics stay in the local log.</summary>
public static class ServiceSetup
{
    public const string SettingsFileName = "services.json";

    public static void Configure(EngineHost host, GameOptions options, AdsManager ads, RemoteConfigLoader loader)
    {
        var dataDir = host.Options.DataDir;
        var settings = ReadSettings(host, dataDir);

        var remote = Pick(host, options.RemoteConfig, Environment.CurrentDirectory, settings, "remote_config", dataDir, allowFile: true);
        if (remote != null)
        {
            string? hold = dataDir == null ? null : Path.Combine(dataDir, ThrottleHold.FileName);
            loader.Service = new RemoteConfigService(remote, options.RemoteConfigTimeout, () => host.Reachability.IsReachable, hold);
            loader.SourceName = Shown(remote);
        }
        else if (!string.IsNullOrWhiteSpace(options.RemoteConfig ?? settings.GetValueOrDefault("remote_config")))
            loader.SourceRefused = true;

        var log = new LocalAnalyticsLog(dataDir);
        ads.Analytics = log;
        var collector = Pick(host, options.AnalyticsCollector, Environment.CurrentDirectory, settings, "analytics_collector", dataDir, allowFile: false);
        if (collector == null) return;
        if (dataDir == null)
        {
            host.Log.Warning($"The analytics collector {Shown(collector)} needs a data folder to send from; events stay in memory.");
            return;
        }
        var address = new Uri(collector);
        var token = settings.TryGetValue("analytics_token", out var t) && !string.IsNullOrWhiteSpace(t) ? t.Trim() : null;
        if (token != null && !AnalyticsCollector.MaySendToken(address))
        {
            // Sent in the clear the token could be read on the way; the events wait in the log instead.
            host.Log.Warning($"The analytics token is sent only over https or to a loopback address, not to {Shown(collector)}; " +
                             "analytics stay in the local log.");
            return;
        }
        // Read from the sender's thread: only the plain switch, not the machine probe of the main thread.
        var sender = new AnalyticsCollector(dataDir, address, host.Log, online: () => !host.Options.Offline, token: token);
        log.KeepUnsent = true;
        log.Written += sender.Wake;
        ads.GameObject.AddComponent<AnalyticsDelivery>().Collector = sender;
        host.Log.Info($"Analytics are sent to {Shown(collector)}.");
    }

    /// <summary>The command line's value, else the setting's; checked, files made absolute.</summary>
    private static string? Pick(EngineHost host, string? option, string optionBase, Dictionary<string, string> settings, string key, string? dataDir, bool allowFile)
    {
        string? raw = option;
        string? from = option != null ? "the command line" : null;
        string? baseDir = optionBase;
        if (raw == null && settings.TryGetValue(key, out var s)) { raw = s; from = $"\"{key}\" in {SettingsFileName}"; baseDir = dataDir; }
        if (string.IsNullOrWhiteSpace(raw)) return null;
        raw = raw.Trim();

        if (Uri.TryCreate(raw, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.ToString();
            if (uri.IsFile && allowFile) return uri.LocalPath;
        }
        if (allowFile && !raw.Contains("://", StringComparison.Ordinal) && baseDir != null)
        {
            try { return Path.GetFullPath(raw, baseDir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        }
        host.Log.Warning($"'{Shown(raw)}' from {from} is not {(allowFile ? "an http(s) address or a file" : "an http(s) address")}; it is not used.");
        return null;
    }

    private static Dictionary<string, string> ReadSettings(EngineHost host, string? dataDir)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (dataDir == null) return result;
        var path = Path.Combine(dataDir, SettingsFileName);
        try
        {
            if (!File.Exists(path)) return result;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                host.Log.Warning($"'{path}' is not a JSON object of settings; it is ignored.");
                return result;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString()!;
                else host.Log.Warning($"\"{p.Name}\" in '{path}' is not a text; it is ignored.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            host.Log.Warning($"'{path}' cannot be read ({e.Message}); it is ignored.");
        }
        return result;
    }

    /// <summary>An address as the log may show it: without a user name, password or query, which can
    /// carry credentials.</summary>
    public static string Shown(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.GetLeftPart(UriPartial.Path).Replace(uri.UserInfo + "@", "", StringComparison.Ordinal);
        // An address too malformed to parse may still carry them.
        int scheme = source.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return source;
        string shown = source;
        int hostStart = scheme + 3;
        int query = shown.IndexOfAny(new[] { '?', '#' }, hostStart);
        if (query >= 0) shown = shown[..query];
        int pathStart = shown.IndexOf('/', hostStart);
        int at = shown.LastIndexOf('@', pathStart < 0 ? shown.Length - 1 : pathStart);
        if (at >= hostStart) shown = shown[..hostStart] + shown[(at + 1)..];
        return shown;
    }
}
