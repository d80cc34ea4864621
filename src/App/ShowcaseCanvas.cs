/*
 * Builds the user interface that lies over the engine showcase scene and ties its controls to the
 * ShowcaseDirector. Build creates the canvas, a top bar and a control panel, connects the button,
 * toggle and slider through listeners, and starts the two slide-in tweens. The small helpers Rect,
 * Img and Label create the objects: Label builds on Rect, and Img adds a picture to a rectangle
 * that Rect made. The class keeps only colours; what changes later lives in the director, the
 * controls and the global time scale.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;
using Color = MergeRoll.Engine.Rendering.Color;

namespace MergeRoll.App;

/// <summary>The showcase's canvas layer: a title with a rich-text coin count, and a panel with a
/// button, a toggle and a slider that act on the scene.</summary>
public static class ShowcaseCanvas
{
    /// <summary>
    /// The alpha of 0.72 lets the scene show through both panels.
    /// </summary>
    private static readonly Color Panel = new(0.09f, 0.1f, 0.2f, 0.72f);
    private static readonly Color Accent = new(1f, 0.62f, 0.2f);
    private static readonly Color Ink = new(0.98f, 0.98f, 1f);

    public static Canvas Build(ShowcaseDirector director)
    {
        // Registers the coin picture under the index that CoinAmount uses, before any label is
        // created.
        UiSprites.Register(CoinAmount.SpriteIndex, GameSprites.Coin());
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.GameObject.AddComponent<GraphicRaycaster>();
        var root = canvas.Transform;

        var top = Rect("TopBar", root, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(980, 250));
        top.Pivot = new Vector2(0.5f, 1f);
        Img(top, Panel, SpriteLibrary.RoundedRect(48));
        Label(top, "Title", "ENGINE SHOWCASE", 82, new Vector2(0, 48), new Vector2(940, 110), Ink);
        var coins = Label(top, "Coins", "", 64, new Vector2(0, -58), new Vector2(940, 90), new Color(1f, 0.9f, 0.45f));
        // The label starts empty and nothing here writes to it again; the director receives it to
        // fill in the count.
        director.CoinLabel = coins;

        var panel = Rect("Controls", root, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(980, 420));
        // With pivot and anchor both on the bottom edge, the offset of 40 is the gap below the
        // panel. The top bar mirrors this at the upper edge.
        panel.Pivot = new Vector2(0.5f, 0f);
        Img(panel, Panel, SpriteLibrary.RoundedRect(48));

        // Button: drops every ball at the top again.
        var btnRect = Rect("DropButton", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -105), new Vector2(560, 140));
        var btnImg = Img(btnRect, Accent, SpriteLibrary.Button());
        btnImg.Type = ImageType.Sliced;
        var button = btnRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = btnImg;
        Label(btnRect, "Label", "<b>DROP BALLS</b>", 60, new Vector2(0, 6), new Vector2(540, 120), Ink);
        button.OnClick.AddListener(director.DropAll);

        // Toggle: the leader's trail on and off.
        var toggleRect = Rect("TrailToggle", panel.Transform, new Vector2(0f, 0f), new Vector2(60, 70), new Vector2(330, 110));
        // The pivot in the lower left corner makes (60, 70) the distance from the panel's corner.
        // The toggle thus covers 60 to 390 of the 980 units of width, and the slider, placed from
        // the right, 400 to 920. Only 10 units separate them, so widening either one needs a new
        // layout.
        toggleRect.Pivot = new Vector2(0f, 0f);
        var box = Rect("Box", toggleRect.Transform, new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(96, 96));
        var boxImg = Img(box, Ink, SpriteLibrary.RoundedRect(24));
        var check = Rect("Check", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        var checkImg = Img(check, Accent, SpriteLibrary.Circle());
        var toggle = toggleRect.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImg;
        toggle.Graphic = checkImg;
        // Ticks the box without raising the event, so the director is not told. The box matches
        // the scene only if the director's TrailOn is already true.
        toggle.SetIsOnWithoutNotify(true);
        var tl = Label(toggleRect, "Label", "Trail", 56, new Vector2(70, 0), new Vector2(200, 100), Ink);
        tl.Alignment = TextAlignment.MiddleLeft;
        toggle.OnValueChanged.AddListener(on => director.TrailOn = on);

        // Slider: the time scale.
        var sliderRect = Rect("SpeedSlider", panel.Transform, new Vector2(1f, 0f), new Vector2(-60, 70), new Vector2(520, 110));
        sliderRect.Pivot = new Vector2(1f, 0f);
        var sl = Label(sliderRect, "Label", "Speed", 44, new Vector2(0, 48), new Vector2(520, 60), Ink);
        sl.Alignment = TextAlignment.MiddleLeft;
        var track = Rect("Track", sliderRect.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(500, 26));
        Img(track, new Color(1, 1, 1, 0.25f), SpriteLibrary.RoundedRect(13)).Type = ImageType.Sliced;
        // Fill and handle get no real position here; they are handed to the slider below, which
        // places them along the track.
        var fill = Rect("Fill", track.Transform, new Vector2(0, 0), Vector2.Zero, Vector2.Zero);
        Img(fill, Accent, SpriteLibrary.RoundedRect(13)).Type = ImageType.Sliced;
        var handle = Rect("Handle", track.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var handleImg = Img(handle, Ink, SpriteLibrary.Circle());
        var slider = sliderRect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImg;
        slider.MinValue = 0.25f;
        slider.MaxValue = 2f;
        // Sets the start value silently, so the listener does not run and the time scale stays
        // untouched. That is why the label's first text is written separately after the listener.
        slider.SetValueWithoutNotify(1f);
        slider.OnValueChanged.AddListener(v =>
        {
            // The time scale is global: it changes everything that runs on scaled time, not just
            // the balls.
            Time.TimeScale = v;
            sl.Value = $"Speed  <color=#ffb347>{v:0.00}×</color>";
        });
        sl.Value = "Speed  <color=#ffb347>1.00×</color>";

        // The panels slide in from the edges, on real time so the speed slider does not change it.
        top.AnchoredPosition = new Vector2(0, 320);
        top.TweenAnchorPosY(-40, 0.7f).SetEase(Ease.OutBack).SetUpdate(true);
        // The panel is 420 high, so at -460 its upper edge is 40 below the screen. With the delay
        // it arrives at 0.85 seconds, just after the bar at 0.7.
        panel.AnchoredPosition = new Vector2(0, -460);
        panel.TweenAnchorPosY(40, 0.7f).SetDelay(0.15f).SetEase(Ease.OutBack).SetUpdate(true);
        return canvas;
    }

    /// <summary>
    /// Creates a child with a fixed size: both anchors are the same point, so size is the real size
    /// and does not follow the parent's. The pivot keeps its default, and callers that measure from
    /// an edge set it afterwards.
    /// </summary>
    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Adds a picture to an existing rectangle and returns it, so that callers can hand it to a
    /// control as its target graphic.
    /// </summary>
    private static Image Img(RectTransform rt, Color color, Sprite sprite)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.Type = ImageType.Sliced;
        return img;
    }

    /// <summary>
    /// Anchors the text to its parent's centre, so pos counts from there: in the top bar, 48 puts
    /// the title above the middle and -58 the coins below it. Callers change the alignment on the
    /// returned text.
    /// </summary>
    private static Text Label(RectTransform parent, string name, string value, float size, Vector2 pos, Vector2 box, Color color)
    {
        var rt = Rect(name, parent.Transform, new Vector2(0.5f, 0.5f), pos, box);
        var text = rt.GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.ShadowOffset = new Vector2(0, -4);
        return text;
    }
}
