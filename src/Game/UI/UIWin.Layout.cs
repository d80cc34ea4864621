using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

// The win screen's template: the title over a card with the run's coins, the ×2 / ×3 / ×4 dial and its needle,
// the video button and the plain continue, and the coins in the corner.
public partial class UIWin
{
    /// <summary>The dial's bands, as needle angles (degrees, positive to the left) and their multiplier;
    /// the edges are those of <see cref="MultiplierFor"/>.</summary>
    public static readonly (float From, float To, int Multiplier)[] DialBands =
    {
        (-90f, -63f, 3), (-63f, -16f, 2), (-16f, 18f, 4), (18f, 65f, 2), (65f, 90f, 3),
    };

    private static readonly Color X2 = Color.FromBytes(74, 178, 255);
    private static readonly Color X3 = Color.FromBytes(178, 102, 255);
    private static readonly Color X4 = UIKit.Gold;

    /// <summary>The "Win" screen.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Win);
        var root = screen.GameObject;
        var t = screen.Body!.Transform;
        var ui = root.AddComponent<UIWin>();

        (ui.playerCoin, ui.coinObj) = UIKit.Balance(t);

        var glow = UIKit.Picture(t, "Rays", SpriteLibrary.Rays(512, 14), new Color(1f, 0.86f, 0.3f, 0.22f))
            .At(UIKit.Center, new Vector2(0, 560), new Vector2(1100, 1100));
        glow.Transform.TweenLocalRotate(Vector3.Zero, new Vector3(0, 0, -360), 24f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        ui.title = UIKit.Label(t, "Title", "LEVEL 1 CLEAR!", 104, UIKit.Gold, outline: 9f)
            .At(UIKit.Center, new Vector2(0, 650), new Vector2(960, 150));
        ui.title.AutoSize = true;
        ui.title.MinFontSize = 48;

        var card = UIKit.Card(t, "Card", new Vector2(0, 40), new Vector2(900, 940)).Transform;
        // The level number rides on the card's top edge, like the head-up display's badges.
        var ring = UIKit.Picture(t, "LevelRing", SpriteLibrary.Circle(), Color.White).At(UIKit.Center, new Vector2(0, 510), new Vector2(150, 150));
        var disc = UIKit.Picture(ring.Transform, "LevelDisc", SpriteLibrary.Circle(), Color.FromBytes(255, 138, 28)).At(UIKit.Center, Vector2.Zero, new Vector2(128, 128));
        ui.level = UIKit.Label(disc.Transform, "Level", "1", 66, Color.White, outline: 4f);
        ui.level.RectTransform.Stretch(10, 0, 10, 0);
        UIKit.Fit(ui.level);

        ui.reward = UIKit.RewardStrip(card, "Reward", new Vector2(0, 300), new Vector2(560, 120), 84);

        BuildDial(card, ui, new Vector2(0, -150));
        ui.rewardText = UIKit.RewardStrip(card, "RewardText", new Vector2(0, -250), new Vector2(440, 96), 64);

        var watch = UIKit.Pill(t, ButtonNames.WatchAds, "CLAIM \u00d74", PillStyle.Video, new Vector2(0, -550), new Vector2(660, 160),
            ui.WatchAds, fontSize: 70);
        ui.watchAds = watch.button;
        ui.watchAdsLabel = watch.label;
        ui.cont = UIKit.Pill(t, ButtonNames.ContinueWin, "NO THANKS", PillStyle.Plain, new Vector2(0, -740), new Vector2(440, 116),
            ui.Continue, fontSize: 50).button;

        ui.getCoin = UIKit.FlyingCoins(t, new Vector2(-190, 340));
        NoVideoPopup.Build(t, new Vector2(0, -300), out var notReady, out var check);
        ui.adsNotReady = notReady;
        ui.checkConnection = check;
        return root;
    }

    private static void BuildDial(Transform parent, UIWin ui, Vector2 centre)
    {
        const float radius = 330f;
        foreach (var (from, to, m) in DialBands)
            UIKit.DialBand(parent, centre, radius, from, to, m switch { 2 => X2, 3 => X3, _ => X4 });
        // The card's face over the middle turns the fan into a half-ring.
        UIKit.Picture(parent, "Hole", SpriteLibrary.Circle(256), UIKit.Navy).At(UIKit.Center, centre, new Vector2(radius * 1.12f, radius * 1.12f));
        foreach (var (from, to, m) in DialBands)
            BandLabel(parent, centre, radius * 0.78f, (from + to) / 2f, "\u00d7" + m.ToString(CultureInfo.InvariantCulture));

        // Its tip at the ring's inner edge, so no reading hides a label.
        const float length = 24f + radius * 0.6f;
        ui.needle = UIKit.DialNeedle(parent, centre, length);
        UIKit.Picture(parent, "Cap", SpriteLibrary.Circle(), Color.FromBytes(255, 138, 28)).At(UIKit.Center, centre, new Vector2(64, 64));
    }


    private static void BandLabel(Transform parent, Vector2 centre, float r, float angle, string text)
    {
        float a = angle * MathUtil.Deg2Rad;
        var pos = centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * r;
        UIKit.Label(parent, "BandLabel", text, 46, Color.White, outline: 5f).At(UIKit.Center, pos, new Vector2(110, 64));
    }
}
