namespace MergeRoll.Game.Services;

/// <summary>Receives named events with ordered text parameters. Fire and forget: nothing comes back.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}
