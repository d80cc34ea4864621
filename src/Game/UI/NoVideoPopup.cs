using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Game.UI;

/// <summary>The two parts of the "no video" pop-up that every video button shows for three seconds when no
/// video is ready: <c>adsNotReady</c> (the headline with the video sign) and <c>checkConnection</c> (the
/// toast that asks to check the connection). Each part pops in when shown. Neither takes touches, so the
/// button under it can be pressed again (which restarts the three seconds).</summary>
public class NoVideoPopup : Component
{
    protected override void OnEnable()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        Transform.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>Shows both parts for three seconds on <paramref name="owner"/>'s routines; a press while they
    /// show starts the three seconds over. Returns the routine to pass back in next time.</summary>
    public static Routine Show(Component owner, Routine? running, GameObject? adsNotReady, GameObject? checkConnection)
    {
        owner.StopCoroutine(running);
        return owner.StartCoroutine(ShowForThreeSeconds(adsNotReady, checkConnection));
    }

    private static IEnumerator ShowForThreeSeconds(GameObject? adsNotReady, GameObject? checkConnection)
    {
        checkConnection?.SetActive(true);
        adsNotReady?.SetActive(true);
        yield return new WaitForSeconds(3f);
        checkConnection?.SetActive(false);
        adsNotReady?.SetActive(false);
    }

    /// <summary>Builds both parts under <paramref name="parent"/>, centred on <paramref name="position"/>
    /// (canvas units from the parent's centre), hidden.</summary>
    public static void Build(Transform parent, Vector2 position, out GameObject adsNotReady, out GameObject checkConnection)
    {
        var toast = UIKit.Panel(parent, "CheckConnection", new Color(0.06f, 0.08f, 0.18f, 0.94f), 40).At(UIKit.Center, position + new Vector2(0, -40), new Vector2(820, 120));
        UIKit.Fit(UIKit.Label(toast.Transform, "Text", "Check your internet connection", 44, new Color(1, 1, 1, 0.9f), outline: 0f))
            .RectTransform.Stretch(30, 6, 30, 40);
        toast.GameObject.AddComponent<NoVideoPopup>();
        checkConnection = toast.GameObject;

        var head = UIKit.Panel(parent, "AdsNotReady", UIKit.Orange, 40).At(UIKit.Center, position + new Vector2(0, 40), new Vector2(720, 110));
        UIKit.Picture(head.Transform, "Video", KitIcons.Video, Color.White).At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 64), new Vector2(0, 0.5f));
        UIKit.Fit(UIKit.Label(head.Transform, "Text", "No video available", 54, Color.White, outline: 4f))
            .RectTransform.Stretch(140, 6, 30, 6);
        head.GameObject.AddComponent<NoVideoPopup>();
        adsNotReady = head.GameObject;

        checkConnection.SetActive(false);
        adsNotReady.SetActive(false);
    }
}
