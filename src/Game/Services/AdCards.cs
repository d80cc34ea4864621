/*
 * Builds the node trees of the simulated ads and returns each root, with the parts that change
 * later as out parameters. Nothing here counts seconds, grants a reward or closes a card: taps
 * leave through onClick and onClose, and the countdown, progress bar and close button are left for
 * the caller to drive. The full-window cards both begin with Root's shade and carry an AdTag, and
 * all three layouts draw their balls with Ball. The house ad's endless tweens and the video's
 * MergeLoop need no driving once built.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Services;

/// <summary>Layouts of the ad simulator: the interstitial card, the rewarded-video card and the banner
/// strip, in the game's kit so that a simulated ad reads as an ad but still belongs to the game.</summary>
public static class AdCards
{
    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.94f);
    private static readonly Color Screen = Color.FromBytes(14, 18, 40);

    /// <summary>A full-window card: "Ad" tag, a house ad, the countdown (top right) that gives way to the close button.</summary>
    public static GameObject Interstitial(Transform layer, Action onClick, Action onClose, out Text countdown, out Button close)
    {
        var root = Root(layer, "Interstitial");
        var face = UIKit.Card(root.Transform, "Card", new Vector2(0, 0), new Vector2(960, 1640));
        // The card itself takes the taps that count as a click on the ad; the shade around it has
        // no AdTap, so a tap beside the card does not call onClick.
        face.RaycastTarget = true;
        face.GameObject.AddComponent<AdTap>().onTap = onClick;
        AdTag(face.Transform, new Vector2(40, -40));
        HouseAd(face.Transform);

        // The ring and the close button share one corner, position and size, so only one should be
        // visible at a time. The seconds are a child of the ring: hiding the ring hides both,
        // while hiding the text alone would leave the ring behind the button.
        var ring = UIKit.Picture(face.Transform, "Countdown", SpriteLibrary.Ring(128, 0.16f), Color.White)
            .At(UIKit.TopRight, new Vector2(-90, -90), new Vector2(110, 110), UIKit.Center);
        countdown = UIKit.Label(ring.Transform, "Seconds", "5", 56, Color.White, outline: 0f);
        var closeKit = UIKit.IconButton(face.Transform, ButtonNames.AdClose, KitIcons.Close, UIKit.Grey, UIKit.TopRight, new Vector2(-90, -90), 110, onClose);
        // The whole kit object is switched off, not just its button component, so showing the
        // button means activating that object again.
        closeKit.GameObject.SetActive(false);
        close = closeKit.button!;
        return root;
    }

    /// <summary>A full-window video: the picture plays on real time, the bar fills towards the reward, and
    /// the close button warns that closing now loses it.</summary>
    public static GameObject RewardedVideo(Transform layer, Action onClick, Action onClose, out Image progress, out Text remaining, out Button close)
    {
        var root = Root(layer, "RewardedVideo");
        var screen = UIKit.Panel(root.Transform, "Video", Screen, 24).At(UIKit.Center, new Vector2(0, 60), new Vector2(1000, 1300));
        screen.RaycastTarget = true;
        screen.GameObject.AddComponent<AdTap>().onTap = onClick;
        VideoPicture(screen.Transform);
        AdTag(screen.Transform, new Vector2(30, -30));

        var track = UIKit.Panel(root.Transform, "Progress", UIKit.TrackOff, 20).At(UIKit.Center, new Vector2(0, -680), new Vector2(900, 40));
        progress = UIKit.Picture(track.Transform, "Fill", SpriteLibrary.RoundedRect(20), UIKit.Gold);
        // Filled mode makes FillAmount the share of the bar that is drawn, from 0 to 1: 2 of 5
        // seconds watched would be 0.4. It starts empty.
        progress.Type = ImageType.Filled;
        progress.FillMethod = FillMethod.Horizontal;
        progress.FillAmount = 0f;
        remaining = UIKit.Fit(UIKit.Label(root.Transform, "Remaining", "Reward in 5 s", 54, Color.White, outline: 4f)
            .At(UIKit.Center, new Vector2(0, -760), new Vector2(900, 80)));

        // Unlike the interstitial's, this button is visible from the start, which is why the
        // warning stands level with it. The warning's pivot is its right edge, so the text extends
        // left, away from the button.
        var closeKit = UIKit.IconButton(root.Transform, ButtonNames.VideoClose, KitIcons.Close, UIKit.Grey, UIKit.TopRight, new Vector2(-110, -110), 100, onClose);
        close = closeKit.button!;
        UIKit.Fit(UIKit.Label(root.Transform, "Warning", "Close now and the reward is lost", 34, new Color(1, 1, 1, 0.8f), TextAlignment.MiddleRight, outline: 3f)
            .At(UIKit.TopRight, new Vector2(-180, -110), new Vector2(640, 60), new Vector2(1, 0.5f)));
        return root;
    }

    /// <summary>The strip at the bottom of the portrait view (the height the screens leave free for it).</summary>
    public static GameObject Banner(Transform layer, Action onClick)
    {
        var rt = UIKit.Node(layer, ButtonNames.Banner);
        // Both anchors lie on the parent's bottom edge, from its left to its right side. The zero
        // width in SizeDelta therefore means exactly as wide as the parent, and the pivot at the
        // bottom makes the strip grow upwards.
        rt.SetAnchors(0f, 0f, 1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0, UIKit.BannerHeight);
        rt.AnchoredPosition = Vector2.Zero;
        var strip = rt.GameObject.AddComponent<Image>();
        strip.Sprite = SpriteLibrary.VerticalGradient(Color.FromBytes(250, 250, 255), Color.FromBytes(222, 226, 240));
        strip.RaycastTarget = true;
        rt.GameObject.AddComponent<AdTap>().onTap = onClick;
        // The top line spans the strip, which spans the canvas: never wider, or it runs over the side bars.
        var edge = UIKit.Picture(rt.Transform, "Edge", null, UIKit.NavyDeep);
        edge.RectTransform.SetAnchors(0f, 1f, 1f, 1f);
        edge.RectTransform.Pivot = new Vector2(0.5f, 1f);
        edge.RectTransform.SizeDelta = new Vector2(0, 6);
        edge.RectTransform.AnchoredPosition = Vector2.Zero;
        var tag = UIKit.Panel(rt.Transform, "AdTag", UIKit.Orange, 12).At(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(70, 44), new Vector2(0, 0.5f));
        UIKit.Label(tag.Transform, "Text", "Ad", 30, Color.White, outline: 0f);
        // Ball anchors to the centre of its parent, so Place moves it to the strip's left edge
        // afterwards. The tag covers x=24 to 94, the ball 120 to 216, and the text begins at 240;
        // widening one means shifting the next.
        Ball(rt.Transform, "Ball", UIKit.Blue, "8", Vector2.Zero, 96).RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(96, 96));
        var text = UIKit.Fit(UIKit.Label(rt.Transform, "Text", "New ball skins are waiting in the shop!", 44, UIKit.Navy, TextAlignment.MiddleLeft, outline: 0f));
        // The right inset of 240 clears the OPEN panel, which reaches 30 + 190 = 220 units in from
        // the right edge.
        text.RectTransform.Stretch(240, 10, 240, 10);
        var cta = UIKit.Panel(rt.Transform, "Open", UIKit.Green, 30).At(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(190, 84), new Vector2(1, 0.5f));
        UIKit.Label(cta.Transform, "Text", "OPEN", 40, Color.White, outline: 3f);
        // The banner is returned hidden, unlike the two cards, and has to be activated to appear.
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// The shade is a raycast target so that taps falling on it stop at the ad instead of reaching
    /// the screens behind.
    /// </summary>
    private static GameObject Root(Transform layer, string name)
    {
        var root = UIKit.Node(layer, name);
        var shade = root.GameObject.AddComponent<Image>();
        shade.Color = Backdrop;
        shade.RaycastTarget = true;
        return root.GameObject;
    }

    /// <summary>
    /// The position is measured from the parent's top left corner with y pointing up, so (40, -40)
    /// is 40 in and 40 down.
    /// </summary>
    private static void AdTag(Transform parent, Vector2 position)
    {
        var tag = UIKit.Panel(parent, "AdTag", UIKit.Orange, 16).At(UIKit.TopLeft, position, new Vector2(96, 60), UIKit.TopLeft);
        UIKit.Label(tag.Transform, "Text", "Ad", 40, Color.White, outline: 0f);
    }

    // The simulator advertises the game's own shop: a house ad needs no outside brand.
    private static void HouseAd(Transform face)
    {
        var glow = UIKit.Picture(face, "Glow", SpriteLibrary.Rays(256, 14), new Color(1f, 0.85f, 0.3f, 0.35f)).At(UIKit.Center, new Vector2(0, 260), new Vector2(820, 820));
        // A full turn ends where it began, and linear easing keeps the speed constant, so the
        // 12-second loops join without a visible seam.
        glow.Transform.TweenRotate(new Vector3(0, 0, -360), 12f, true).SetLoops(-1).SetEase(Ease.Linear).SetUpdate(true);
        var ball = Ball(face, "Ball", UIKit.Orange, "9", new Vector2(0, 260), 380);
        // Yoyo plays the growth backwards on every second loop, giving one pulse in 1.2 seconds;
        // the ball swells from 380 to about 410 units.
        ball.Transform.TweenScale(new Vector3(1.08f, 1.08f, 1f), 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        UIKit.Title(face, "Headline", "NEW SKINS!", new Vector2(0, -130), new Vector2(820, 150), 120);
        UIKit.Fit(UIKit.Label(face, "Line", "Roll in style: nine balls to collect", 50, Color.White, outline: 4f)
            .At(UIKit.Center, new Vector2(0, -260), new Vector2(820, 80)));
        var cta = UIKit.Panel(face, "Cta", UIKit.Green, 60).At(UIKit.Center, new Vector2(0, -480), new Vector2(560, 140));
        UIKit.Label(cta.Transform, "Text", "SHOP NOW", 64, Color.White, outline: 5f);
        UIKit.Fit(UIKit.Label(face, "Sponsored", "Sponsored", 34, new Color(1, 1, 1, 0.55f), outline: 0f)
            .At(UIKit.Bottom, new Vector2(0, 50), new Vector2(600, 50), UIKit.Bottom));
    }

    /// <summary>A numbered ball as the track shows them: a disc with a soft highlight and its number.</summary>
    private static Image Ball(Transform parent, string name, Color color, string number, Vector2 position, float size)
    {
        // Highlight, number and outline are all fractions of size, so one layout serves the
        // 96-unit banner ball and the 380-unit house ad: at 380 the number is 190 high and the
        // highlight sits 76 left and 76 up.
        var ball = UIKit.Picture(parent, name, SpriteLibrary.Circle(), color).At(UIKit.Center, position, new Vector2(size, size));
        UIKit.Picture(ball.Transform, "Shine", SpriteLibrary.Glow(), new Color(1, 1, 1, 0.55f)).At(UIKit.Center, new Vector2(-size * 0.2f, size * 0.2f), new Vector2(size * 0.5f, size * 0.5f));
        UIKit.Label(ball.Transform, "Number", number, size * 0.5f, Color.White, outline: size * 0.03f);
        return ball;
    }

    private static void VideoPicture(Transform screen)
    {
        var sky = UIKit.Picture(screen, "Sky", SpriteLibrary.VerticalGradient(Color.FromBytes(110, 180, 255), Color.FromBytes(255, 214, 170)), Color.White);
        sky.RectTransform.Stretch(16, 16, 16, 16);
        var track = UIKit.Panel(screen, "Track", Color.FromBytes(240, 240, 250), 30).At(UIKit.Center, new Vector2(0, -330), new Vector2(900, 180));
        for (int i = 0; i < 5; i++)
            UIKit.Panel(track.Transform, "Lane", new Color(0.7f, 0.72f, 0.82f, 0.7f), 6).At(UIKit.Center, new Vector2(-360 + i * 180, 0), new Vector2(90, 14));
        // Sky and track are added before the balls so that the balls are drawn over them. The
        // rolling ball comes after the standing one and so passes in front of it.
        var loop = screen.GameObject.AddComponent<MergeLoop>();
        loop.standing = Ball(screen, "Standing", UIKit.Blue, "4", new Vector2(250, -170), 170);
        loop.rolling = Ball(screen, "Rolling", UIKit.Blue, "4", new Vector2(-360, -170), 170);
        UIKit.Title(screen, "Headline", "MERGE TO WIN", new Vector2(0, 330), new Vector2(860, 150), 110);
        UIKit.Fit(UIKit.Label(screen, "Line", "Watch to the end for your reward", 48, Color.White, outline: 4f)
            .At(UIKit.Center, new Vector2(0, 200), new Vector2(860, 80)));
    }

    /// <summary>The video's picture on real time: a ball rolls into its twin, they merge into the next
    /// number with a pop, and the loop starts over.</summary>
    private sealed class MergeLoop : Component
    {
        /// <summary>
        /// Both balls are assigned by VideoPicture after the component is added; until then Update
        /// does nothing.
        /// </summary>
        public Image? standing;
        public Image? rolling;
        private float _t;

        private const float Roll = 2f, Hold = 1f;
        private static readonly Color Merged = Color.FromBytes(150, 80, 220);

        protected override void Update()
        {
            if (standing == null || rolling == null) return;
            // The remainder carries over into the next round, so a long frame does not shift the
            // rhythm: 2.9 plus 0.3 gives 0.2. The first 2 seconds roll, the last one shows the
            // merged ball.
            _t = (_t + Time.UnscaledDeltaTime) % (Roll + Hold);
            bool merged = _t >= Roll;
            rolling.GameObject.SetActive(!merged);
            if (!merged)
            {
                float k = _t / Roll;
                // Squaring k makes the ball speed up: halfway in time it is at x=-207.5, and at
                // k=1 it reaches -360 + 610 = 250, the standing ball's x. Moving either ball in
                // VideoPicture means changing these numbers too. The spin follows the same curve,
                // one and a half turns in all.
                rolling.RectTransform.AnchoredPosition = new Vector2(-360 + 610 * k * k, -170);
                rolling.RectTransform.Rotation = -540f * k * k;
            }
            // The scale jumps to 1.3 at the merge and falls back to 1 within 0.35 seconds, passing
            // 1.15 halfway; Max holds it at 1 for the rest of the hold. Scale, colour and number
            // are set every frame, so the restart undoes the merge by itself.
            float pop = merged ? 1f + 0.3f * MathF.Max(0f, 1f - (_t - Roll) / 0.35f) : 1f;
            standing.Transform.LocalScale = new Vector3(pop, pop, 1f);
            standing.Color = merged ? Merged : UIKit.Blue;
            // The number is the only Text that Ball puts under a ball, so the search finds the
            // right label.
            var label = standing.GetComponentInChildren<Text>();
            if (label != null) label.Value = merged ? "5" : "4";
        }
    }
}
