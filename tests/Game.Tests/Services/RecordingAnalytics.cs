using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

/// <summary>Keeps every analytics event as "name(k=v,…)" so order and parameters read in one assertion.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Events.Add(name + "(" + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) + ")");

    public List<string> Take()
    {
        var copy = Events.ToList();
        Events.Clear();
        return copy;
    }
}
