using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The pieces the result screens (win, lose, revive) share: the dimmed world, the navy card, the
/// balance strip the coins fly to, the six coin images, and the video and plain buttons.</summary>
public static class ResultLayout
{
    public static readonly Color Navy = UIKit.Navy;
    public static readonly Color DeepNavy = UIKit.NavyDeep;
    public static readonly Color Gold = UIKit.Gold;
    public static readonly Color Blue = UIKit.Blue;
    public static readonly Color Red = UIKit.Red;

    /// <summary>A screen over the dimmed world that opens with the kit's motion; content goes into the body.</summary>
    public static (GameObject Root, Transform Body) Root(string name)
    {
        var screen = UIKit.AnimatedScreen(name);
        return (screen.GameObject, screen.Body!.Transform);
    }

    /// <summary>A white-rimmed navy card; returns its face, where the content goes.</summary>
    public static Transform Card(Transform parent, Vector2 position, Vector2 size) =>
        UIKit.Card(parent, "Card", position, size).Transform;

    /// <summary>The balance strip at the top right: the amount, and the coin icon the coins fly to.</summary>
    public static (Text Amount, GameObject Icon) Balance(Transform parent)
    {
        var amount = UIKit.CoinStrip(parent, "Balance", UIKit.TopRight, new Vector2(-UIKit.SafeSide, -UIKit.SafeTop), new Vector2(340, 96), UIKit.TopRight);
        return (amount, amount.Transform.Parent!.Find("Coin")!.GameObject);
    }

    /// <summary>A dark strip with a coin amount label (rich text with the coin sprite).</summary>
    public static Text CoinStrip(Transform parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        UIKit.Panel(parent, name + "Strip", DeepNavy, 40).At(UIKit.Center, position, size);
        var label = UIKit.Label(parent, name, CoinAmount.Text("0"), fontSize, Color.White, outline: 6f)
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
            var c = UIKit.Picture(group.Transform, "Coin" + i, GameSprites.Coin(), Color.White)
                .At(UIKit.Center, Vector2.Zero, new Vector2(96, 96));
            c.GameObject.SetActive(false);
            coins[i] = c.RectTransform;
        }
        return coins;
    }

    /// <summary>A kit pill centred at <paramref name="position"/>; returns its button.</summary>
    public static Button Action(Transform parent, string name, string text, PillStyle style, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 0) =>
        UIKit.Pill(parent, name, text, style, position, size, onClick, fontSize).button!;

    /// <summary>The label of a button made by <see cref="Action"/>.</summary>
    public static Text Caption(Button b) => b.GetComponent<KitButton>()!.label!;
}
