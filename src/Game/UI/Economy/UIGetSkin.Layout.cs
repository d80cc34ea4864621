using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

// The progress screen's template: the skin's silhouette with its picture rising inside it as the bar fills,
// the percentage and the bar, the celebration (rays, stars, a flash) and the three buttons.
public partial class UIGetSkin
{
    private Transform? _rays;
    private Text? _title;

    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.ProgressSkin, dim: false);
        var root = screen.GameObject;
        var body = screen.Body!.Transform;
        var ui = root.AddComponent<UIGetSkin>();

        var background = UIKit.Picture(body, "Background", null, Color.White);
        background.RectTransform.Stretch();
        background.RaycastTarget = true;
        ui.background = background;
        ui.backgroundSpr = new Sprite?[]
        {
            SpriteLibrary.VerticalGradient(Color.FromBytes(40, 52, 110), Color.FromBytes(16, 20, 48)),
            SpriteLibrary.VerticalGradient(Color.FromBytes(120, 64, 170), Color.FromBytes(36, 20, 74)),
        };
        background.Sprite = ui.backgroundSpr[0];

        ui._title = UIKit.Title(body, "Title", "NEW SKIN", new Vector2(0, 700), new Vector2(800, 150), 120);

        var tadaa = UIKit.Node(body, "Tadaa");
        var rays = UIKit.Picture(tadaa.Transform, "Rays", SpriteLibrary.Rays(512, 14), new Color(1f, 0.86f, 0.3f, 0.45f)).At(UIKit.Center, new Vector2(0, 170), new Vector2(1100, 1100));
        ui._rays = rays.Transform;
        foreach (var (p, s) in new[] { (new Vector2(-330, 430), 90f), (new Vector2(320, 470), 70f), (new Vector2(360, -80), 80f), (new Vector2(-350, -60), 60f) })
            UIKit.Picture(tadaa.Transform, "Star", KitIcons.Star, UIKit.Gold).At(UIKit.Center, p, new Vector2(s, s));
        tadaa.GameObject.SetActive(false);
        ui.tadaa = tadaa.GameObject;

        UIKit.Picture(body, "Glow", SpriteLibrary.Glow(), new Color(0.6f, 0.75f, 1f, 0.35f)).At(UIKit.Center, new Vector2(0, 170), new Vector2(700, 700));
        var silhouette = UIKit.Picture(body, "Silhouette", null, Color.White).At(UIKit.Center, new Vector2(0, 170), new Vector2(560, 560));
        silhouette.PreserveAspect = true;
        var picture = UIKit.Picture(body, "Picture", null, Color.White).At(UIKit.Center, new Vector2(0, 170), new Vector2(560, 560));
        picture.PreserveAspect = true;
        picture.Type = ImageType.Filled;
        picture.FillMethod = FillMethod.Vertical;
        picture.FillAmount = 0f;
        ui.skinImg = new Image?[] { silhouette, picture };
        ui.skinImgSilhouette = SkinPictures.Silhouettes.ToArray<Sprite?>();
        ui.skinImgSpr = SkinPictures.Pictures.ToArray<Sprite?>();

        ui.percent = UIKit.Fit(UIKit.Label(body, "Percent", "0%", 120, Color.White, outline: 8f).At(UIKit.Center, new Vector2(0, -235), new Vector2(500, 140)));
        var full = UIKit.Fit(UIKit.Label(body, "FullBar", "FULL!", 120, UIKit.Gold, outline: 8f).At(UIKit.Center, new Vector2(0, -235), new Vector2(500, 140)));
        full.GameObject.SetActive(false);
        ui.fullBar = full.GameObject;

        UIKit.Panel(body, "TrackRim", new Color(1, 1, 1, 0.9f), 36).At(UIKit.Center, new Vector2(0, -355), new Vector2(772, 76));
        var track = UIKit.Panel(body, "Track", UIKit.NavyDeep, 30).At(UIKit.Center, new Vector2(0, -355), new Vector2(760, 64));
        var bar = UIKit.Picture(track.Transform, "Fill", SpriteLibrary.RoundedRect(26), UIKit.Gold);
        bar.RectTransform.Stretch(6, 6, 6, 6);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        ui.fill = bar;

        ui.getSkin = UIKit.Pill(body, ButtonNames.GetSkin, "Get it", PillStyle.Video, new Vector2(0, -540), new Vector2(620, UIKit.MainHeight), () => { }).button;
        ui.cont = new Button?[]
        {
            UIKit.Pill(body, ButtonNames.ContinueProgress, "Continue", PillStyle.Plain, new Vector2(-230, -720), new Vector2(420, UIKit.SecondaryHeight), () => { }).button,
            UIKit.Pill(body, ButtonNames.SkipSkin, "Skip skin", PillStyle.Plain, new Vector2(230, -720), new Vector2(420, UIKit.SecondaryHeight), () => { }).button,
        };

        var flash = UIKit.Picture(body, "Transition", null, new Color(1f, 1f, 1f, 0.85f));
        flash.RectTransform.Stretch();
        flash.GameObject.SetActive(false);
        ui.transition = flash.GameObject;

        NoVideoPopup.Build(body, new Vector2(0, -100), out var notReady, out var check);
        ui.adsNotReady = notReady;
        ui.checkConnection = check;
        return root;
    }

    protected override void Update()
    {
        // The picture rises inside the silhouette with the bar.
        if (skinImg.Length > 1 && skinImg[1] is { } picture && fill != null) picture.FillAmount = fill.FillAmount;
        if (_rays != null && tadaa != null && tadaa.ActiveSelf)
            _rays.LocalEulerAngles = new Vector3(0, 0, _rays.LocalEulerAngles.Z + 12f * Time.UnscaledDeltaTime);
    }

    partial void OnButtonsShown(bool full)
    {
        if (_title != null) _title.Value = full ? "SKIN READY!" : "NEW SKIN";
        if (cont.Length > 1 && cont[1]?.GetComponent<KitButton>()?.label is { } skip) skip.Value = full ? "No thanks" : "Skip skin";
        // The skip button stands alone under a full bar.
        if (cont.Length > 1 && cont[1]?.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(full ? 0 : 230, -720);
        foreach (var b in new[] { getSkin, cont[0], cont[1] })
            if (b != null && b.GameObject.ActiveSelf) Anim.AnimationObjectManager.Growth(b.Transform, Vector3.One, 0.12f, false);
    }
}
