/*
 * Holds callbacks and calls them in the order added; the operators change the given event and
 * return it, not a new one.
 */
namespace MergeRoll.Engine.UI;

/// <summary>A list of listeners that get a value (a toggle's state, a slider's value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // The copy lets listeners add or remove during the call; one removed meanwhile still runs
        // this time.
        foreach (var l in _listeners.ToArray()) l(value);
    }

    public static UiEvent<T> operator +(UiEvent<T> e, Action<T> a) { e.AddListener(a); return e; }
    public static UiEvent<T> operator -(UiEvent<T> e, Action<T> a) { e.RemoveListener(a); return e; }
}
