using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.UI.Economy;

/// <summary>The banner that tells a daily challenge has been reached: it pops in with the notification sound,
/// stays a moment and pops out, then hides the banner's parent (the pop-up itself).</summary>
public class ChallengeDone : Component
{
    public const float HoldSeconds = 2.2f;

    /// <summary>The card that pops in and out.</summary>
    public Transform? card;

    protected override void OnEnable() => StartCoroutine(Play());

    private IEnumerator Play()
    {
        PlaySound();
        if (card == null) { yield return new WaitForSecondsRealtime(HoldSeconds); AnimationDone(); yield break; }
        Anim.AnimationObjectManager.Growth(card, Vector3.One, 0.18f, false);
        yield return new WaitForSecondsRealtime(HoldSeconds);
        Anim.AnimationObjectManager.Shrinked(card, 0.2f, false, AnimationDone);
    }

    public void PlaySound() => AudioManager.Instance?.PlaySFX(SFX.NOTIFICATION);

    /// <summary>Hides the banner's parent object.</summary>
    public void AnimationDone() => (Transform.Parent?.GameObject ?? GameObject).SetActive(false);

    public static GameObject Build()
    {
        var root = UIKit.Screen(ScreenNames.ChallengeDone);
        var holder = UIKit.Node(root.Transform, "Banner");
        var done = holder.GameObject.AddComponent<ChallengeDone>();
        var face = UIKit.Card(holder.Transform, "Card", new Vector2(0, 430), new Vector2(820, 200), Color.FromBytes(34, 92, 64));
        var rim = face.Transform.Parent!;
        UIKit.Picture(face.Transform, "Star", KitIcons.Star, UIKit.Gold).At(UIKit.Center, new Vector2(-310, 0), new Vector2(120, 120));
        UIKit.Fit(UIKit.Label(face.Transform, "Title", "Challenge complete!", 60, UIKit.Gold, outline: 5f).At(UIKit.Center, new Vector2(60, 28), new Vector2(600, 80)));
        UIKit.Fit(UIKit.Label(face.Transform, "Hint", "Claim it on the daily screen", 38, Color.White, outline: 3f).At(UIKit.Center, new Vector2(60, -42), new Vector2(600, 60)));
        done.card = rim;
        return root;
    }
}
