namespace MergeRoll.Game.Services;

/// <summary>The service's account of its last fetch. <see cref="Detail"/> is a sentence for the log
/// (what went wrong, or where the values came from).</summary>
public sealed record RemoteConfigInfo(
    RemoteFetchStatus LastFetchStatus,
    RemoteFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime,
    string Detail);
