using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>The pieces the result screens (win, lose, revive) share: the dimmed world, the navy card, the
/// balance strip the coins fly to, the six coin images, and the video and plain buttons.</summary>
public static class ResultLayout
{
    public static readonly Color Navy = Color.FromBytes(36, 44, 86);
    public static readonly Color DeepNavy = Color.FromBytes(22, 28, 60);
    public static readonly Color Gold = Color.FromBytes(255, 206, 48);
    public static readonly Color Green = Color.FromBytes(88, 206, 92);
    public static readonly Color Blue = Color.FromBytes(52, 146, 255);
    public static readonly Color Red = Color.FromBytes(255, 92, 76);
    public static readonly Color Plain = Color.FromBytes(120, 130, 160);

    /// <summary>A screen root over a dimmed world.</summary>
    public static GameObject Root(string name)
    {
        var root = UIKit.Screen(name);
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.04f, 0.1f, 0.55f);
        // The dim takes the touches that miss every button, so nothing reaches the world below.
        dim.RaycastTarget = true;
        return root;
    }

    /// <summary>A white-rimmed navy card; returns its face, where the content goes.</summary>
    public static Transform Card(Transform parent, Vector2 position, Vector2 size)
    {
        UIKit.Picture(parent, "CardShadow", SpriteLibrary.SoftShadow(64, 36), new Color(0, 0, 0, 0.45f))
            .At(UIKit.Center, position + new Vector2(0, -18), size + new Vector2(90, 90));
        var frame = UIKit.Panel(parent, "Card", Color.White, 64).At(UIKit.Center, position, size);
        var face = UIKit.Panel(frame.Transform, "Face", Navy, 54);
        face.RectTransform.Stretch(12, 12, 12, 12);
        return face.Transform;
    }

    /// <summary>The balance strip at the top right: the coin icon (where the coins fly) and the amount.</summary>
    public static (Text Amount, GameObject Icon) Balance(Transform parent)
    {
        var purse = UIKit.Panel(parent, "Balance", UIKit.Shade, 44).At(UIKit.TopRight, new Vector2(-36, -60), new Vector2(340, 92));
        var icon = UIKit.Picture(purse.Transform, "CoinIcon", SpriteLibrary.Coin(), Color.White)
            .At(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(76, 76), UIKit.Center);
        var amount = UIKit.Label(purse.Transform, "Amount", "0", 56, Color.White);
        amount.RectTransform.Stretch(96, 0, 20, 0);
        amount.AutoSize = true;
        amount.MinFontSize = 28;
        return (amount, icon.GameObject);
    }

    /// <summary>A dark strip with a coin amount label (rich text with the coin sprite).</summary>
    public static Text CoinStrip(Transform parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        UIKit.Panel(parent, name + "Strip", DeepNavy, 40).At(UIKit.Center, position, size);
        var label = UIKit.Label(parent, name, "<sprite=19> 0", fontSize, Color.White, outline: 6f)
            .At(UIKit.Center, position, size - new Vector2(40, 0));
        label.AutoSize = true;
        label.MinFontSize = 24;
        return label;
    }

    /// <summary>Six hidden coin images gathered at <paramref name="position"/>, the start of the payout.</summary>
    public static RectTransform?[] Coins(Transform parent, Vector2 position)
    {
        var group = UIKit.Node(parent, "FlyingCoins").At(UIKit.Center, position, new Vector2(10, 10));
        var coins = new RectTransform?[UICoinFly.CoinCount];
        for (int i = 0; i < coins.Length; i++)
        {
            var c = UIKit.Picture(group.Transform, "Coin" + i, SpriteLibrary.Coin(), Color.White)
                .At(UIKit.Center, Vector2.Zero, new Vector2(96, 96));
            c.GameObject.SetActive(false);
            coins[i] = c.RectTransform;
        }
        return coins;
    }

    /// <summary>A main button; a video button carries the round "play" badge at its left.</summary>
    public static Button Action(Transform parent, string name, string text, Color color, Vector2 position, Vector2 size,
        Action onClick, bool video = false, float fontSize = 66)
    {
        var b = UIKit.Button(parent, name, text, color, onClick, fontSize).At(UIKit.Center, position, size);
        b.GetComponent<Image>()!.BorderScale = 1f;
        if (video)
        {
            var badge = UIKit.Picture(b.Transform, "PlayBadge", SpriteLibrary.Circle(), Color.White)
                .At(new Vector2(0, 0.5f), new Vector2(size.Y * 0.5f + 10, 5), new Vector2(size.Y * 0.6f, size.Y * 0.6f), UIKit.Center);
            UIKit.Label(badge.Transform, "Play", "\u25B6", size.Y * 0.32f, color, outline: 0f)
                .RectTransform.Stretch(size.Y * 0.04f, 0, 0, 0);
            var label = Caption(b);
            label.RectTransform.Stretch(size.Y * 0.9f, 10, 20, 0);
        }
        return b;
    }

    /// <summary>The two parts of the "no video" toast, hidden: the notice and the hint to check the connection.</summary>
    public static (GameObject AdsNotReady, GameObject CheckConnection) NoVideoPopup(Transform parent)
    {
        var toast = UIKit.Panel(parent, "AdsNotReady", new Color(0.07f, 0.08f, 0.16f, 0.92f), 44)
            .At(UIKit.Center, new Vector2(0, -300), new Vector2(860, 130));
        UIKit.Label(toast.Transform, "Text", "No video available", 54, Color.White, outline: 0f).RectTransform.Stretch(30, 0, 30, 0);
        var hint = UIKit.Label(parent, "CheckConnection", "Check your internet connection", 40, ResultLayout.Gold, outline: 4f)
            .At(UIKit.Center, new Vector2(0, -395), new Vector2(860, 60));
        toast.GameObject.SetActive(false);
        hint.GameObject.SetActive(false);
        return (toast.GameObject, hint.GameObject);
    }

    /// <summary>The label of a button made by <see cref="Action"/>.</summary>
    public static Text Caption(Button b) => b.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
}
