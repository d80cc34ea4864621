using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Services;

/// <summary>The social service as a local stand-in: initialisation completes on the next frame (as a real
/// service answers later, never inside the call) and activations are counted and logged.</summary>
public sealed class LocalSocialService : ISocialService
{
    public bool IsInitialized { get; private set; }

    /// <summary>Whether initialisation succeeds; a failing stand-in lets the failure path be tried.</summary>
    public bool FailInit { get; init; }

    public int Activations { get; private set; }

    public void Init(Action initComplete, Action<bool> onHideGame)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) { Complete(initComplete); return; }
        host.Routines.Delay(0f, true, () => Complete(initComplete));
    }

    private void Complete(Action initComplete)
    {
        IsInitialized = !FailInit;
        initComplete();
    }

    public void ActivateApp()
    {
        if (!IsInitialized) return;
        Activations++;
        MDL.Log("Social service: app activated.");
    }
}
