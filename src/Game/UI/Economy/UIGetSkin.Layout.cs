/*
 * Builds the skin reward screen and keeps its moving parts in step with a fill run elsewhere in
 * the class. Build creates the objects once and stores them in the component's fields, which
 * EnableUI and ProgressFill then switch, fill and give sprites. ProgressFill calls OnButtonsShown
 * once the buttons' active flags are set, and that sets their wording and places. Update derives
 * the rest from that state each frame, so the picture, the explaining line and the rays need no
 * calls of their own.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI.Economy;

// The progress screen's template: an opaque background under the opening motion, so nothing of the world shows
// while the screen comes in; a card with rays holding the skin's silhouette with its picture rising inside it as
// the bar fills, the percentage and the bar; the celebration (stars, a flash); the three buttons and a line
// under them that says what each one does.
public partial class UIGetSkin
{
    private Transform? _rays;
    private Text? _title;
    private Text? _explain;

    /// <summary>
    /// The bar keeps its fill on a skip because Fifths takes it from the won level, not from the
    /// skin. Skipping only lowers RandomSkin by one: from 7 the next candidate search starts at 6,
    /// and from 6 it starts at 5, which wraps to 8.
    /// </summary>
    public const string ExplainPartial = "CONTINUE keeps this skin as your goal\nSKIP SKIN aims for another; the bar keeps its fill";
    public const string ExplainFull = "NO THANKS passes this skin by\nand the bar starts again for another";

    // On the card, from its centre.
    private const float SkinY = 410f, SkipX = 235f, SkipY = -500f;

    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.ProgressSkin, dim: false);
        var root = screen.GameObject;
        var body = screen.Body!.Transform;
        var ui = root.AddComponent<UIGetSkin>();

        // Under the body and outside its fade: the screen covers the view from its first frame.
        var background = UIKit.Picture(root.Transform, "Background", null, Color.White);
        background.RectTransform.Stretch();
        background.RaycastTarget = true;
        background.Transform.SetAsFirstSibling();
        screen.Group = body.GameObject.AddComponent<CanvasGroup>();
        ui.background = background;
        // The order matters: EnableUI puts entry 0 back on each opening, and ProgressFill swaps in
        // entry 1 when the bar is full.
        ui.backgroundSpr = new Sprite?[]
        {
            SpriteLibrary.VerticalGradient(Color.FromBytes(40, 52, 110), Color.FromBytes(16, 20, 48)),
            SpriteLibrary.VerticalGradient(Color.FromBytes(120, 64, 170), Color.FromBytes(36, 20, 74)),
        };
        background.Sprite = ui.backgroundSpr[0];

        ui._title = UIKit.Title(body, "Title", "NEW SKIN", new Vector2(0, 820), new Vector2(860, 120), 100);

        // One card from the title to the banner's strip: the skin, the bar and, once it has filled, the buttons.
        var face = UIKit.Card(body, "Card", new Vector2(0, -30), new Vector2(980, 1540)).Transform;
        ui._rays = UIKit.Rays(face, new Vector2(0, SkinY), 720, 0.35f).Transform;
        UIKit.Picture(face, "Glow", SpriteLibrary.Glow(), new Color(0.6f, 0.75f, 1f, 0.35f)).At(UIKit.Center, new Vector2(0, SkinY), new Vector2(600, 600));

        // Burst and stars hang under one node, so a single SetActive shows the celebration. Update
        // also reads that node's active flag as the sign of a full bar.
        var tadaa = UIKit.Node(face, "Tadaa");
        UIKit.Picture(tadaa.Transform, "Burst", SpriteLibrary.Glow(), new Color(1f, 0.86f, 0.3f, 0.45f)).At(UIKit.Center, new Vector2(0, SkinY), new Vector2(660, 660));
        foreach (var (p, s) in new[] { (new Vector2(-340, 640), 80f), (new Vector2(340, 660), 64f), (new Vector2(360, 250), 72f), (new Vector2(-360, 270), 56f) })
            UIKit.Picture(tadaa.Transform, "Star", KitIcons.Star, UIKit.Gold).At(UIKit.Center, p, new Vector2(s, s));
        tadaa.GameObject.SetActive(false);
        ui.tadaa = tadaa.GameObject;

        var silhouette = UIKit.Picture(face, "Silhouette", null, Color.White).At(UIKit.Center, new Vector2(0, SkinY), new Vector2(500, 500));
        silhouette.PreserveAspect = true;
        var picture = UIKit.Picture(face, "Picture", null, Color.White).At(UIKit.Center, new Vector2(0, SkinY), new Vector2(500, 500));
        picture.PreserveAspect = true;
        picture.Type = ImageType.Filled;
        picture.FillMethod = FillMethod.Vertical;
        picture.FillAmount = 0f;
        // Silhouette first, picture second: EnableUI assigns their sprites by these indexes, and
        // Update fills entry 1 only.
        ui.skinImg = new Image?[] { silhouette, picture };
        // Both sprite lists are indexed by skin id, so a candidate of 6 to 8 reads its own entry;
        // an index out of range gives no sprite.
        ui.skinImgSilhouette = SkinPictures.Silhouettes.ToArray<Sprite?>();
        ui.skinImgSpr = SkinPictures.Pictures.ToArray<Sprite?>();

        ui.percent = UIKit.Fit(UIKit.Label(face, "Percent", "0%", 110, Color.White, outline: 8f).At(UIKit.Center, new Vector2(0, 80), new Vector2(500, 130)));
        // Stands exactly where the percentage does, so ProgressFill hides that label before it
        // shows this one.
        var full = UIKit.Fit(UIKit.Label(face, "FullBar", "FULL!", 110, UIKit.Gold, outline: 8f).At(UIKit.Center, new Vector2(0, 80), new Vector2(500, 130)));
        full.GameObject.SetActive(false);
        ui.fullBar = full.GameObject;

        UIKit.Panel(face, "TrackRim", new Color(1, 1, 1, 0.9f), 36).At(UIKit.Center, new Vector2(0, -30), new Vector2(772, 76));
        var track = UIKit.Panel(face, "Track", UIKit.NavyDeep, 30).At(UIKit.Center, new Vector2(0, -30), new Vector2(760, 64));
        var bar = UIKit.Picture(track.Transform, "Fill", SpriteLibrary.RoundedRect(26), UIKit.Gold);
        // The inset of 6 leaves 748 by 52 of the 760 by 64 track, so the corner radius of 26 is
        // half the height and the ends are fully round.
        bar.RectTransform.Stretch(6, 6, 6, 6);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        ui.fill = bar;
        UIKit.Fit(UIKit.Label(face, "Hint", "EVERY LEVEL WON FILLS A FIFTH", 44, new Color(1f, 1f, 1f, 0.85f), outline: 4f)
            .At(UIKit.Center, new Vector2(0, -130), new Vector2(800, 70)));

        // The click actions here and on the two buttons below are empty because Start adds the
        // real listeners.
        ui.getSkin = UIKit.Pill(face, ButtonNames.GetSkin, "GET IT", PillStyle.Video, new Vector2(0, -310), new Vector2(640, UIKit.MainHeight), () => { }).button;
        ui.cont = new Button?[]
        {
            UIKit.Pill(face, ButtonNames.ContinueProgress, "CONTINUE", PillStyle.Plain, new Vector2(-SkipX, SkipY), new Vector2(430, UIKit.SecondaryHeight), () => { }).button,
            UIKit.Pill(face, ButtonNames.SkipSkin, "SKIP SKIN", PillStyle.Plain, new Vector2(SkipX, SkipY), new Vector2(430, UIKit.SecondaryHeight), () => { }).button,
        };
        ui._explain = UIKit.Fit(UIKit.Label(face, "Explain", ExplainPartial, 38, Color.White, outline: 4f)
            .At(UIKit.Center, new Vector2(0, -650), new Vector2(900, 104)));
        ui._explain.GameObject.SetActive(false);

        // Added after the card so that it lies over it. On a full bar ProgressFill shows it 0.33
        // seconds before swapping the label and background, and hides it 0.5 seconds after.
        var flash = UIKit.Picture(body, "Transition", null, new Color(1f, 1f, 1f, 0.85f));
        flash.RectTransform.Stretch();
        flash.GameObject.SetActive(false);
        ui.transition = flash.GameObject;

        NoVideoPopup.Build(body, new Vector2(0, -165), out var notReady, out var check);
        ui.adsNotReady = notReady;
        ui.checkConnection = check;
        return root;
    }

    protected override void Update()
    {
        // The picture rises inside the silhouette with the bar.
        if (skinImg.Length > 1 && skinImg[1] is { } picture && fill != null) picture.FillAmount = fill.FillAmount;
        // The line that explains the buttons shows with them.
        _explain?.GameObject.SetActive(cont.Length > 1 && cont[1] is { GameObject.ActiveSelf: true });
        // Turns the rays three times as fast during the celebration.
        bool full = tadaa != null && tadaa.ActiveSelf;
        if (_rays != null) _rays.LocalEulerAngles = new Vector3(0, 0, _rays.LocalEulerAngles.Z + (full ? 24f : 8f) * Time.UnscaledDeltaTime);
    }

    partial void OnButtonsShown(bool full)
    {
        if (_title != null) _title.Value = full ? "SKIN READY!" : "NEW SKIN";
        // Both wordings are written on each call, because the same button serves the next opening,
        // when the bar may not be full.
        if (cont.Length > 1 && cont[1]?.GetComponent<KitButton>()?.label is { } skip) skip.Value = full ? "NO THANKS" : "SKIP SKIN";
        // The skip button stands alone under a full bar.
        if (cont.Length > 1 && cont[1]?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(full ? 0 : SkipX, SkipY);
        if (_explain != null) _explain.Value = full ? ExplainFull : ExplainPartial;
        // Inactive buttons are passed over: on a full bar CONTINUE stays hidden, so only the other
        // two grow in.
        foreach (var b in new[] { getSkin, cont[0], cont[1] })
            if (b != null && b.GameObject.ActiveSelf) Anim.AnimationObjectManager.Growth(b.Transform, Vector3.One, 0.12f, false);
    }
}
