using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Core;

/// <summary>Base of the managers: one shared instance of T per game, found in the scene or made on demand.
/// Once any T has been destroyed (normally at shutdown) no instance is handed out again, so late callers get
/// nothing instead of resurrecting a manager. Subclasses that override <see cref="OnDestroy"/> call the base.</summary>
public abstract class SceneSingleton<T> : Component where T : Component, new()
{
    // The statics live per engine host: each game in the process has its own singletons.
    private sealed class State
    {
        public T? Instance;
        public bool Quitting;
    }

    private static readonly object _lock = new();

    private static State Shared => HostLocal.Get<State>();

    private static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] T? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;

    /// <summary>Set once an instance of T has been destroyed; from then on <see cref="Instance"/> is nothing.</summary>
    public static bool applicationIsQuitting { get => Shared.Quitting; private set => Shared.Quitting = value; }

    public static T? Instance
    {
        get
        {
            // Read on every hook of every frame: one lookup of the host's state and no lock while the instance lives.
            var state = Shared;
            if (state.Quitting) return null;
            var live = state.Instance;
            if (Alive(live)) return live;
            lock (_lock)
            {
                var current = state.Instance;
                if (!Alive(current))
                {
                    var scene = EngineHost.Current.Scene;
                    current = scene.FindObjectOfType<T>();
                    if (scene.FindObjectsOfType<T>().Length > 1)
                    {
                        current!.GameObject.DontDestroyOnLoad = true;
                    }
                    else if (current == null)
                    {
                        var go = new GameObject("(singleton) " + typeof(T).Name);
                        current = go.AddComponent<T>();
                        go.DontDestroyOnLoad = true;
                    }
                    state.Instance = current;
                }
                return current;
            }
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;
}
