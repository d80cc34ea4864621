using System.Collections;
using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Core;

/// <summary>Runs an action after a delay in game time or real time; callers need no component of their own.
/// The service object makes itself on first use.</summary>
public sealed class Chronos : Component
{
    private sealed class State
    {
        public Chronos? Instance;
        public bool Init;
    }

    private static State Shared => HostLocal.Get<State>();

    /// <summary>The service component of this game, or nothing before the first use.</summary>
    public static Chronos? instance
    {
        get { var c = Shared.Instance; return c == null || c.IsDestroyed ? null : c; }
        private set => Shared.Instance = value;
    }

    /// <summary>Whether a delayed action has run yet.</summary>
    public static bool chronosInit { get => Shared.Init; private set => Shared.Init = value; }

    /// <summary>Runs <paramref name="act"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public static void WaitOnSecond(Action act, float delay)
    {
        CheckInit();
        instance!.StartCoroutine(_WaitOnSecond(act, delay));
    }

    /// <summary>Runs <paramref name="act"/> once after <paramref name="delay"/> real seconds, whatever the time scale.</summary>
    public static void WaitOnRealtimeSecond(Action act, float delay)
    {
        CheckInit();
        instance!.StartCoroutine(_WaitOnRealtimeSecond(act, delay));
    }

    private static void CheckInit()
    {
        if (instance != null) return;
        MDL.Log("Chronos usage detected!!");
        MDL.Log("Chronos Init...");
        var go = new GameObject("[UTILITY]Chronos") { HideInHierarchy = true };
        instance = go.AddComponent<Chronos>();
    }

    protected override void Awake()
    {
        if (instance != null && instance != this) Destroy(GameObject);
        else instance = this;
    }

    // The first yield comes before anything else, so even a zero delay runs after the caller has finished.
    private static IEnumerator _WaitOnSecond(Action act, float delay)
    {
        yield return new WaitForSeconds(delay);
        Run(act);
    }

    private static IEnumerator _WaitOnRealtimeSecond(Action act, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        Run(act);
    }

    private static void Run(Action act)
    {
        if (!chronosInit)
        {
            MDL.Log("Chronos Init Done!");
            chronosInit = true;
        }
        act();
    }
}
