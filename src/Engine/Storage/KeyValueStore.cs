namespace MergeRoll.Engine;

/// <summary>Persistent key-value store. (Being built out on SQLite.)</summary>
public sealed class KeyValueStore : IDisposable
{
    public void Flush() { }
    internal void AutoFlushTick() { }
    public void Dispose() { }
}
