namespace MergeRoll.Collector;

/// <summary>Where checked events and set-aside lines are kept. <see cref="WriteAsync"/> returns only once
/// everything given is stored durably, and throws when it is not; ids already stored are not stored again.</summary>
public interface IEventStore : IDisposable
{
    /// <summary>Stores the events (each id once) and the set-aside lines; returns, per event, whether it was new.</summary>
    Task<bool[]> WriteAsync(IReadOnlyList<EventLine> events, IReadOnlyList<SetAsideLine> aside, CancellationToken token);

    /// <summary>Says where the events go, for the log (no credentials).</summary>
    string Describe();
}
