using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The win screen's dial as drawn: under every needle reading the band shows the colour of the
/// multiplier the reading pays, so the art and the rule cannot drift apart.</summary>
[Collection(WindowCollection.Name)]
public sealed class WinDialPixelTests(WindowFixture window)
{
    private static readonly Dictionary<int, Color> BandColours = new()
    {
        [2] = Color.FromBytes(74, 178, 255),
        [3] = Color.FromBytes(178, 102, 255),
        [4] = UIKit.Gold,
    };

    [WindowTheory]
    [InlineData(0f)]
    [InlineData(16f)]
    [InlineData(20f)]
    [InlineData(40f)]
    [InlineData(63f)]
    [InlineData(67f)]
    [InlineData(85f)]
    [InlineData(-14f)]
    [InlineData(-18f)]
    [InlineData(-40f)]
    [InlineData(-61f)]
    [InlineData(-65f)]
    [InlineData(-85f)]
    public void TheBandUnderTheNeedleShowsTheMultiplierItPays(float angle)
    {
        UIWin? win = null;
        var frame = window.Render(host =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = UIWin.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            win = screen.GetComponent<UIWin>()!;
            // Only the band shows the reading here: the needle would cover it.
            win.needle!.GameObject.SetActive(false);
        }, frames: 30, name: angle == 40f ? "win-dial" : null);

        int expected = UIWin.MultiplierFor(MathUtil.Wrap360(angle));
        // The dial's hub: the card's centre (0, 40) plus the dial's offset (0, -150), on a half-size view.
        var hub = new Vector2(540f, 960f - 40f + 150f) * 0.5f;
        float a = angle * MathUtil.Deg2Rad, r = 330f * 0.93f * 0.5f;
        var at = hub + new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * r;
        var c = frame.GetPixel((int)at.X, (int)at.Y);
        int nearest = BandColours.MinBy(kv => Distance(kv.Value, c)).Key;
        Assert.True(nearest == expected, $"at {angle} degrees the dial shows x{nearest} ({c}) but the needle pays x{expected}");
    }

    private static float Distance(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
