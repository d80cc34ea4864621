namespace MergeRoll.Game.Services;

/// <summary>How the last fetch ended.</summary>
public enum RemoteFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}
