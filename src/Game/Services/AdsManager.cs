using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The game's gateway to the outside services. For now: analytics, which every event of the
/// game goes through, stamped with the device's connection status.</summary>
public class AdsManager : SceneSingleton<AdsManager>
{
    public RemoteConfigLoader? remoteConfig;
    public string iosKey = "";
    public string androidKey = "";

    private IAnalyticsService? _analytics;

    /// <summary>Where events go; by default the local log in the data folder.</summary>
    public IAnalyticsService Analytics
    {
        get => _analytics ??= new LocalAnalyticsLog(EngineHost.Current.Options.DataDir);
        set => _analytics = value;
    }

    public void SendAnalytics(string name, string id, string content) =>
        Analytics.LogEvent(name, new[] { Pair(id, content), Status() });

    public void SendAnalytics(string name) => Analytics.LogEvent(name, new[] { Status() });

    /// <summary>The caller's list is copied, never changed.</summary>
    public void SendAnalytics(string name, IReadOnlyList<KeyValuePair<string, string>> param)
    {
        var list = new List<KeyValuePair<string, string>>(param.Count + 1);
        list.AddRange(param);
        list.Add(Status());
        Analytics.LogEvent(name, list);
    }

    /// <summary>An event without parameters, not even the connection status (first open, load requests).</summary>
    public void SendAnalyticsDirect(string name) => Analytics.LogEvent(name, Array.Empty<KeyValuePair<string, string>>());

    private static string ConnectionStatus() => Application.InternetReachable ? "online" : "offline";

    private static KeyValuePair<string, string> Status() => Pair("connection_status", ConnectionStatus());

    public static KeyValuePair<string, string> Pair(string name, string value) => new(name, value);
}
