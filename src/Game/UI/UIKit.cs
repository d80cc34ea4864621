using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The small layout vocabulary screens are written in, and the one visual language they share:
/// screens that open and close with motion, navy cards with a white rim, gold titles, pill buttons with a
/// lip and press feedback, round icon buttons with badges, coin strips, switches. Everything is in canvas
/// reference units (1080 wide); place with <see cref="At{T}"/>.</summary>
public static class UIKit
{
    public static readonly Color Ink = new(0.08f, 0.09f, 0.16f);
    public static readonly Color Shade = new(0.05f, 0.07f, 0.16f, 0.55f);

    // The palette: one accent per meaning.
    public static readonly Color Navy = Color.FromBytes(36, 44, 86);
    public static readonly Color NavyDeep = Color.FromBytes(22, 28, 60);
    public static readonly Color Gold = Color.FromBytes(255, 206, 48);
    public static readonly Color GoldLip = Color.FromBytes(196, 130, 20);
    public static readonly Color Green = Color.FromBytes(88, 206, 92);
    public static readonly Color GreenLip = Color.FromBytes(40, 130, 52);
    public static readonly Color Red = Color.FromBytes(236, 78, 70);
    public static readonly Color RedLip = Color.FromBytes(150, 38, 40);
    public static readonly Color Blue = Color.FromBytes(60, 144, 240);
    public static readonly Color BlueLip = Color.FromBytes(30, 80, 168);
    public static readonly Color PlainFace = Color.FromBytes(70, 84, 140);
    public static readonly Color PlainLip = Color.FromBytes(34, 42, 84);
    public static readonly Color Orange = Color.FromBytes(255, 138, 28);
    public static readonly Color Grey = Color.FromBytes(120, 128, 150);
    public static readonly Color TrackOff = Color.FromBytes(84, 92, 122);
    public static readonly Color Dimmer = new(0.03f, 0.04f, 0.1f, 0.6f);

    // Shared measures.
    public const int CardRadius = 54;
    public const float Rim = 12f;
    public const float MainHeight = 150f;
    public const float SecondaryHeight = 110f;
    public const float LipDepth = 12f;
    /// <summary>Safe area of the portrait view: sides, top, and the banner strip at the bottom.</summary>
    public const float SafeSide = 60f, SafeTop = 80f, BannerHeight = 150f;

    /// <summary>A colour as a disabled control shows it.</summary>
    public static Color Greyed(Color c)
    {
        float v = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.8f + 0.12f;
        return new Color(v, v, v, c.A);
    }

    /// <summary>A screen that opens with a scale-and-fade whenever it is shown and plays "Close" to leave.
    /// Its content goes into <see cref="UiScreen.Body"/>; <paramref name="dim"/> darkens the world behind
    /// (and takes every touch that misses the content).</summary>
    public static UiScreen AnimatedScreen(string name, bool dim = true, Color? dimColor = null)
    {
        var root = Screen(name);
        if (dim)
        {
            var shade = root.AddComponent<Image>();
            shade.Color = dimColor ?? Dimmer;
            shade.RaycastTarget = true;
        }
        var screen = root.AddComponent<UiScreen>();
        screen.Body = Node(root.Transform, "Body");
        _ = screen.Animator;
        return screen;
    }

    /// <summary>A column centred at <paramref name="position"/> that stacks its children top to bottom, each at its
    /// own size, <paramref name="spacing"/> apart (rows of switches, challenge cards).</summary>
    public static RectTransform Column(Transform parent, string name, Vector2 position, Vector2 size, float spacing)
    {
        var column = Node(parent, name).At(Center, position, size);
        var layout = column.GameObject.AddComponent<LayoutGroup>();
        layout.Axis = LayoutAxis.Vertical;
        layout.Spacing = spacing;
        return column;
    }

    /// <summary>A navy card with the white rim; returns the face, where the card's content goes.</summary>
    public static Image Card(Transform parent, string name, Vector2 position, Vector2 size, Color? face = null)
    {
        var rim = Panel(parent, name, Color.White, CardRadius + 8).At(Center, position, size);
        var shadow = Picture(rim.Transform, "Shadow", SpriteLibrary.SoftShadow(CardRadius, 24), new Color(0, 0, 0, 0.35f));
        shadow.Type = ImageType.Sliced;
        shadow.RectTransform.Stretch(-24, -40, -24, -8);
        shadow.Transform.SetAsFirstSibling();
        var inner = Panel(rim.Transform, "Face", face ?? Navy, CardRadius);
        inner.RectTransform.Stretch(Rim, Rim, Rim, Rim);
        return inner;
    }

    /// <summary>Gold rays behind a prize, fading outwards; spin them by their rotation.</summary>
    public static Image Rays(Transform parent, Vector2 position, float diameter, float alpha = 0.5f) =>
        Picture(parent, "Rays", SpriteLibrary.Rays(512, 14), new Color(1f, 0.86f, 0.3f, alpha)).At(Center, position, new Vector2(diameter, diameter));

    /// <summary>A band of a dial between two needle angles (degrees, positive turning left), as a radial fill of a
    /// disc; the speed bar and the win screen's dial are drawn from these.</summary>
    public static Image DialBand(Transform parent, Vector2 centre, float radius, float from, float to, Color color)
    {
        var img = Picture(parent, "Band", SpriteLibrary.Circle(256), color).At(Center, centre, new Vector2(radius * 2, radius * 2));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillClockwise = false;
        img.FillAmount = (to - from) / 360f;
        img.RectTransform.Rotation = from;
        return img;
    }

    /// <summary>A dial's needle pivoting on the centre: a dark needle with a white core on top, so it reads over
    /// every band; length runs from the pivot, 24 below its base, to the tip.</summary>
    public static Transform DialNeedle(Transform parent, Vector2 centre, float length)
    {
        var needle = Picture(parent, "Needle", GameSprites.NeedleSprite, Ink)
            .At(Center, centre, new Vector2(48, length), new Vector2(0.5f, 24f / length));
        Picture(needle.Transform, "Core", GameSprites.NeedleSprite, Color.White)
            .At(new Vector2(0.5f, 24f / length), Vector2.Zero, new Vector2(30, length - 14f), new Vector2(0.5f, 18f / (length - 14f)));
        return needle.Transform;
    }

    /// <summary>A gold title with the dark outline; shrinks to fit its box.</summary>
    public static Text Title(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 100)
    {
        var t = Label(parent, name, text, fontSize, Gold, outline: 8f).At(Center, position, size);
        Fit(t);
        return t;
    }

    /// <summary>Lets a label shrink until it fits its rectangle, so no amount ever runs out of its box.</summary>
    public static Text Fit(Text t, float minSize = 12f)
    {
        t.AutoSize = true;
        t.MinFontSize = minSize;
        return t;
    }

    /// <summary>A pill button: face over a darker lip, label that shrinks to fit, press and release motion,
    /// greyed when not interactable. The object carries <paramref name="name"/>, which the built-in player
    /// and tests press it by. A video pill carries a play badge at its left.</summary>
    public static KitButton Pill(Transform parent, string name, string text, PillStyle style, Vector2 position, Vector2 size, Action? onClick, float fontSize = 0)
    {
        var (faceColor, lipColor) = Colors(style);
        var root = Node(parent, name);
        root.Place(Center, Center, position, size);
        var kit = root.GameObject.AddComponent<KitButton>();
        kit.faceColor = faceColor;
        kit.lipColor = lipColor;
        int radius = (int)MathF.Min(size.Y * 0.5f, 64f);
        kit.lip = Panel(root.Transform, "Lip", lipColor, radius);
        kit.lip.RectTransform.Stretch(0, -LipDepth, 0, LipDepth);
        kit.face = Panel(root.Transform, "Face", faceColor, radius);
        kit.face.RaycastTarget = true;
        // The face takes the touch for the whole button, lip included.
        kit.face.RectTransform.Stretch(0, 0, 0, 0);
        var shine = Panel(kit.face.Transform, "Shine", new Color(1, 1, 1, 0.16f), Math.Max(8, radius - 10));
        shine.RectTransform.Stretch(14, size.Y * 0.52f, 14, 8);
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = kit.face;
        if (onClick != null) button.OnClick.AddListener(onClick);
        kit.button = button;
        float pad = size.Y * 0.28f;
        float left = pad;
        if (style == PillStyle.Video)
        {
            float s = size.Y * 0.5f;
            kit.icon = Picture(kit.face.Transform, "Badge", KitIcons.Video, Color.White).At(new Vector2(0, 0.5f), new Vector2(pad, 0), new Vector2(s * 1.25f, s), new Vector2(0, 0.5f));
            left = pad + s * 1.25f + 12f;
        }
        kit.label = Fit(Label(kit.face.Transform, "Label", text, fontSize > 0 ? fontSize : size.Y * 0.45f, Color.White, outline: 5f));
        kit.label.RectTransform.Stretch(left, 8, pad, 4);
        return kit;
    }

    private static (Color Face, Color Lip) Colors(PillStyle style) => style switch
    {
        PillStyle.Go => (Green, GreenLip),
        PillStyle.Reward => (Gold, GoldLip),
        PillStyle.Danger => (Red, RedLip),
        PillStyle.Video => (Blue, BlueLip),
        _ => (PlainFace, PlainLip),
    };

    /// <summary>A round button with an icon drawn in code, a white rim, and a hidden badge.</summary>
    public static KitButton IconButton(Transform parent, string name, Sprite icon, Color color, Vector2 anchor, Vector2 position, float diameter, Action? onClick)
    {
        var root = Node(parent, name);
        root.Place(anchor, Center, position, new Vector2(diameter, diameter));
        var kit = root.GameObject.AddComponent<KitButton>();
        kit.faceColor = color;
        kit.lipColor = Color.White;
        kit.lip = Picture(root.Transform, "Rim", SpriteLibrary.Circle(), Color.White);
        kit.lip.RectTransform.Stretch(-8, -8, -8, -8);
        kit.face = Picture(root.Transform, "Face", SpriteLibrary.Circle(), color);
        kit.face.RaycastTarget = true;
        kit.icon = Picture(kit.face.Transform, "Icon", icon, Color.White).At(Center, Vector2.Zero, new Vector2(diameter * 0.6f, diameter * 0.6f));
        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = kit.face;
        if (onClick != null) button.OnClick.AddListener(onClick);
        kit.button = button;
        kit.badge = Badge(root.Transform, new Vector2(diameter * 0.36f, diameter * 0.36f)).GameObject;
        kit.badge.SetActive(false);
        return kit;
    }

    /// <summary>A numbered ball with a soft shine, as the track shows them.</summary>
    public static Image BallPicture(Transform parent, string name, Vector2 position, float size, Color color, string number)
    {
        var ball = Picture(parent, name, KitIcons.Ball, color).At(Center, position, new Vector2(size, size));
        Picture(ball.Transform, "Shine", SpriteLibrary.Circle(), new Color(1, 1, 1, 0.35f)).At(Center, new Vector2(-size * 0.2f, size * 0.22f), new Vector2(size * 0.28f, size * 0.28f));
        if (number.Length > 0) Fit(Label(ball.Transform, "Number", number, size * 0.48f, Color.White, outline: 4f));
        return ball;
    }

    /// <summary>A red dot with "!" that says something waits behind a button.</summary>
    public static RectTransform Badge(Transform parent, Vector2 position, float diameter = 56)
    {
        var ring = Picture(parent, "Badge", SpriteLibrary.Circle(), Color.White).At(Center, position, new Vector2(diameter + 10, diameter + 10));
        var dot = Picture(ring.Transform, "Dot", SpriteLibrary.Circle(), Red).At(Center, Vector2.Zero, new Vector2(diameter, diameter));
        Label(dot.Transform, "Mark", "!", diameter * 0.72f, Color.White, outline: 0f);
        return ring.RectTransform;
    }

    /// <summary>The dark coin strip with the gold coin at its left; returns the amount label, which
    /// shrinks to fit however many digits the balance has.</summary>
    public static Text CoinStrip(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var strip = Panel(parent, name, Shade, (int)(size.Y * 0.48f)).At(anchor, position, size, pivot);
        float coin = size.Y * 0.9f;
        Picture(strip.Transform, "Coin", GameSprites.Coin(), Color.White).At(new Vector2(0, 0.5f), new Vector2(size.Y * 0.05f, 0), new Vector2(coin, coin), new Vector2(0, 0.5f));
        var amount = Fit(Label(strip.Transform, "Amount", "0", size.Y * 0.62f, Color.White, outline: 5f));
        amount.RectTransform.Stretch(coin + size.Y * 0.12f, 4, size.Y * 0.3f, 4);
        return amount;
    }

    /// <summary>The balance strip at the top right of a screen that pays out: the amount, and the coin the coins
    /// fly to.</summary>
    public static (Text Amount, GameObject Coin) Balance(Transform parent)
    {
        var amount = CoinStrip(parent, "Balance", TopRight, new Vector2(-SafeSide, -SafeTop), new Vector2(340, 96), TopRight);
        return (amount, amount.Transform.Parent!.Find("Coin")!.GameObject);
    }

    /// <summary>A deep navy strip with an amount centred on it, the coin inline in the text (a result screen's
    /// reward); starts at "0".</summary>
    public static Text RewardStrip(Transform parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        Panel(parent, name + "Strip", NavyDeep, 40).At(Center, position, size);
        var label = Label(parent, name, CoinAmount.Text("0"), fontSize, Color.White, outline: 6f)
            .At(Center, position, size - new Vector2(40, 0));
        return Fit(label, 24);
    }

    /// <summary>The six hidden coins of a payout, gathered at <paramref name="position"/>, where they start their
    /// flight.</summary>
    public static RectTransform?[] FlyingCoins(Transform parent, Vector2 position)
    {
        var group = Node(parent, "FlyingCoins").At(Center, position, new Vector2(10, 10));
        var coins = new RectTransform?[UICoinFly.CoinCount];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = Picture(group.Transform, "Coin" + i, GameSprites.Coin(), Color.White).At(Center, Vector2.Zero, new Vector2(96, 96));
            c.GameObject.SetActive(false);
            coins[i] = c.RectTransform;
        }
        return coins;
    }

    /// <summary>The two parts of the "no video" pop-up that a video button shows for three seconds: the
    /// toast card (checkConnection) and its message (adsNotReady), both hidden. A small toast of
    /// <paramref name="size"/>, placed by the button that asks for the video.</summary>
    public static (GameObject CheckConnection, GameObject AdsNotReady) NoVideoToast(Transform parent, Vector2 position, Vector2 size)
    {
        var card = Card(parent, "CheckConnection", position, size, NavyDeep);
        float icon = size.Y * 0.5f;
        Picture(card.Transform, "Icon", KitIcons.Video, Blue).At(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(icon * 1.35f, icon), new Vector2(0, 0.5f));
        float left = 28 + icon * 1.35f + 16;
        var msg = Fit(Label(parent, "AdsNotReady", "No video available\ncheck your connection", size.Y * 0.3f, Color.White, outline: 3f));
        msg.At(Center, position + new Vector2((left - 30) / 2f, 0), new Vector2(size.X - left - 30, size.Y - 30));
        card.Transform.Parent!.GameObject.SetActive(false);
        msg.GameObject.SetActive(false);
        return (card.Transform.Parent!.GameObject, msg.GameObject);
    }

    /// <summary>An on/off switch: grey track, green on-background, white knob, ON and OFF captions. The
    /// knob rests at ±<paramref name="travel"/>; starts off.</summary>
    public static KitSwitch Switch(Transform parent, string name, Vector2 anchor, Vector2 position, float travel = 30.5f)
    {
        float knob = travel >= 30f ? 56f : 46f, w = 2 * travel + knob + 14f, h = knob + 12f;
        // Pivot in the middle: the knob's local x is then its offset from the centre, as the screens slide it.
        var track = Panel(parent, name, TrackOff, (int)(h / 2)).At(anchor, position, new Vector2(w, h), Center);
        track.RaycastTarget = true;
        var kit = track.GameObject.AddComponent<KitSwitch>();
        kit.travel = travel;
        kit.backgroundOn = Panel(track.Transform, "On", Green, (int)(h / 2));
        kit.backgroundOn.RectTransform.Stretch();
        var on = Fit(Label(track.Transform, "OnText", "ON", 28, Color.White, outline: 3f)).At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(w - knob - 18, h), new Vector2(0, 0.5f));
        var off = Fit(Label(track.Transform, "OffText", "OFF", 28, Color.White, outline: 3f)).At(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(w - knob - 18, h), new Vector2(1, 0.5f));
        kit.onText = on.GameObject;
        kit.offText = off.GameObject;
        var handle = Picture(track.Transform, "Handle", SpriteLibrary.Circle(), Color.White).At(Center, new Vector2(-travel, 0), new Vector2(knob, knob));
        kit.handle = handle.RectTransform;
        var toggle = track.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.SetIsOnWithoutNotify(false);
        kit.toggle = toggle;
        kit.Snap(false);
        return kit;
    }

    public static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    public static readonly Vector2 Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0f);

    /// <summary>A screen's root: fills the canvas.</summary>
    public static GameObject Screen(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>An empty rectangle that fills its parent (a group to move or scale as one).</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>Rounded panel tinted by <paramref name="color"/>.</summary>
    public static Image Panel(Transform parent, string name, Color color, int radius = 36)
    {
        var img = Picture(parent, name, SpriteLibrary.RoundedRect(radius), color);
        img.Type = ImageType.Sliced;
        return img;
    }

    public static Image Picture(Transform parent, string name, Sprite? sprite, Color color)
    {
        var img = Node(parent, name).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>Bold label with a dark outline, the way the game writes every number and title.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Color color,
        TextAlignment align = TextAlignment.MiddleCenter, float outline = 5f)
    {
        var t = Node(parent, name).GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.Bold = true;
        t.WordWrap = false;
        t.OutlineWidth = outline;
        t.OutlineColor = Ink;
        t.ShadowOffset = outline > 0 ? new Vector2(0, -outline) : Vector2.Zero;
        return t;
    }

    /// <summary>A raised button face with a label; <paramref name="onClick"/> runs on release.</summary>
    public static Button Button(Transform parent, string name, string text, Color color, Action onClick, float fontSize = 64)
    {
        var face = Picture(parent, name, SpriteLibrary.Button(), color);
        face.Type = ImageType.Sliced;
        face.RaycastTarget = true;
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        if (onClick != null) button.OnClick.AddListener(onClick);
        var label = Label(face.Transform, "Label", text, fontSize, Color.White);
        label.RectTransform.Stretch(0, 10, 0, 0);
        return button;
    }

    /// <summary>Places a rectangle: a point anchor, the pivot (default: the anchor itself), position and size.</summary>
    public static T At<T>(this T c, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        var rt = c.GetComponent<RectTransform>()!;
        rt.Place(anchor, pivot ?? anchor, position, size);
        return c;
    }

    /// <summary>The full-screen input blocker: invisible, but it takes every touch while shown.</summary>
    public static GameObject BuildBlocker()
    {
        var root = Screen(ScreenNames.Raycast);
        var img = root.AddComponent<Image>();
        img.Color = Color.Clear;
        img.RaycastTarget = true;
        return root;
    }
}
