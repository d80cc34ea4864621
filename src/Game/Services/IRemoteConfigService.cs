namespace MergeRoll.Game.Services;

/// <summary>The remote-configuration service as the loader sees it. Tasks may complete on any thread;
/// the loader moves their continuations to the main thread itself.</summary>
public interface IRemoteConfigService
{
    /// <summary>Makes sure the service can work; the result is <see cref="RemoteDependencyStatus.Available"/> when it can.</summary>
    Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Makes sure the service's default app object exists.</summary>
    void EnsureDefaultApp();

    /// <summary>Values returned for keys that the server does not send, in the order given.</summary>
    Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, object>> defaults);

    /// <summary>Fetches the server's values; a cache expiration of zero always asks the server. The task
    /// faults when the fetch fails; <see cref="Info"/> then says why.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    RemoteConfigInfo Info { get; }

    /// <summary>Makes the last fetched values the active ones.</summary>
    Task ActivateAsync();

    /// <summary>The active value of a key, else its default, else <see cref="RemoteConfigValue.Missing"/>.</summary>
    RemoteConfigValue GetValue(string key);
}
