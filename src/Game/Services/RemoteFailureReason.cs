namespace MergeRoll.Game.Services;

/// <summary>Why the last fetch failed.</summary>
public enum RemoteFailureReason
{
    Other = 0,
    Throttled = 1,
    Error = 2,
}
