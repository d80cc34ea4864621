namespace MergeRoll.Engine.UI;

/// <summary>A list of listeners that a control calls (a button's click). Listeners added while it runs
/// wait for the next invocation.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    public static UiEvent operator +(UiEvent e, Action a) { e.AddListener(a); return e; }
    public static UiEvent operator -(UiEvent e, Action a) { e.RemoveListener(a); return e; }
}
