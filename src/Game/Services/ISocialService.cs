namespace MergeRoll.Game.Services;

/// <summary>What the game needs of the social-network service: it is only initialised and told the app was activated.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>Later calls <paramref name="initComplete"/>, or <paramref name="onHideGame"/> (false while the
    /// service covers the game, true when the game shows again).</summary>
    void Init(Action initComplete, Action<bool> onHideGame);

    void ActivateApp();
}
