using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>A window wider than the portrait view: the canvas draws inside the view only, so the side bars
/// stay the letterbox colour under the ad banner and under any graphic that reaches past the canvas.</summary>
[Collection(WindowCollection.Name)]
public sealed class LetterboxPixelTests(WindowFixture window)
{
    public static TheoryData<string> Reaching => new() { "banner", "wide-image" };

    [WindowTheory]
    [MemberData(nameof(Reaching))]
    public void NothingOfTheCanvasDrawsOnTheSideBars(string what)
    {
        try
        {
            window.Resize(1000, 800);
            var (view, letterbox) = window.Invoke(() => (window.Backend.View, window.Backend.LetterboxColor));
            var frame = window.Render(host =>
            {
                var canvas = new GameObject("Canvas").AddComponent<Canvas>();
                if (what == "banner") AdCards.Banner(canvas.Transform, () => { }).SetActive(true);
                else
                {
                    var img = UIKit.Picture(canvas.Transform, "Wide", null, Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(4000, 200));
                    img.RaycastTarget = false;
                }
            }, name: "letterbox-" + what, wholeWindow: true);

            Assert.Equal((1000, 800), (frame.Width, frame.Height));
            // The view's own pixels show the strip, so the capture is of a frame that drew it.
            int inView = 0;
            for (int y = 0; y < frame.Height; y++)
                for (int x = 0; x < frame.Width; x++)
                {
                    var c = frame.GetPixel(x, y);
                    bool bar = x < view.X - 1 || x > view.X + view.Width;
                    bool bright = c.R + c.G + c.B > 2.4f;
                    if (!bar) { if (bright) inView++; continue; }
                    Assert.True(MathF.Abs(c.R - letterbox.R) + MathF.Abs(c.G - letterbox.G) + MathF.Abs(c.B - letterbox.B) < 0.05f,
                        $"{what}: the side bar at ({x}, {y}) shows {c}");
                }
            Assert.True(inView > 10000, $"{what}: only {inView} bright pixels in the view");
        }
        finally { window.Resize(540, 960); }
    }
}
