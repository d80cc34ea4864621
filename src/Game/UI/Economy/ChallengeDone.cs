using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The banner that tells a daily challenge has been reached. Its animation calls these two.</summary>
public class ChallengeDone : Component
{
    public void PlaySound() => AudioManager.Instance?.PlaySFX(SFX.NOTIFICATION);

    /// <summary>Hides the banner's parent object (the banner screen itself when it has no parent screen).</summary>
    public void AnimationDone() => (Transform.Parent?.GameObject ?? GameObject).SetActive(false);
}
