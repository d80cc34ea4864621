namespace MergeRoll.Game;

/// <summary>Receives named events with ordered text parameters. Fire and forget: nothing comes back.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}
