using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The skin progress screen as drawn: the fade into it is one even veil over the view (no ring of the
/// cover), the screen hides the world from its first frame while it opens, and its lower part is not bare
/// while the bar fills.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgressSkinPixelTests(WindowFixture window)
{
    [WindowFact]
    public void TheFadeIntoTheScreenIsOneEvenVeil()
    {
        // Half-way in: the veil is at part strength, where overlapping layers would show.
        var frame = window.Render(host =>
        {
            var canvas = LoudBackdrop.Canvas();
            var transition = UITransition.Build();
            transition.Transform.SetParent(canvas.Transform, false);
            transition.GetComponent<UITransition>()!.StartTransition(UISTATE.PROGRESS_SKIN);
        }, frames: 9, name: "progress-skin-fade");

        float lo = 1f, hi = 0f;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var p = frame.GetPixel(x, y);
                float v = p.R + p.G + p.B;
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
        Assert.True(hi - lo < 0.03f, $"the fade is uneven: brightness from {lo:0.000} to {hi:0.000}");
        var mid = frame.GetPixel(frame.Width / 2, frame.Height / 2);
        Assert.True(mid.G > 0.05f && mid.R < 0.95f, $"the fade shows no veil: {mid}");
    }

    private static Texture Screen(WindowFixture window, int frames, string name) => window.Render(host =>
    {
        var canvas = LoudBackdrop.Canvas();
        // Built off-scene and attached, as the game loads its screens.
        var screen = new Template("ProgressSkin", UIGetSkin.Build).Instantiate(canvas.Transform);
        screen.GetComponent<UIGetSkin>()!.EnableUI();
    }, frames: frames, name: name);

    [WindowFact]
    public void TheScreenHidesTheWorldWhileItOpens()
    {
        var frame = Screen(window, 2, "progress-skin-opening");
        int shown = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var p = frame.GetPixel(x, y);
                if (p.R > 0.6f && p.G < 0.3f && p.B > 0.5f) shown++;
            }
        Assert.Equal(0, shown);
    }

    [WindowFact]
    public void TheLowerPartIsNotBareWhileTheBarFills()
    {
        // Half a second in: open, the bar filling, the buttons not yet up.
        var frame = Screen(window, 30, "progress-skin-filling");
        // The background changes only from top to bottom, so a row whose pixels all match its edge is bare.
        int from = frame.Height * 60 / 100, to = frame.Height * 92 / 100, bare = 0;
        for (int y = from; y < to; y++)
        {
            var edge = frame.GetPixel(0, y);
            bool drawn = false;
            for (int x = 1; x < frame.Width && !drawn; x++)
            {
                var p = frame.GetPixel(x, y);
                drawn = MathF.Abs(p.R - edge.R) + MathF.Abs(p.G - edge.G) + MathF.Abs(p.B - edge.B) >= 0.1f;
            }
            if (!drawn) bare++;
        }
        Assert.True(bare <= (to - from) / 10, $"{bare} of the {to - from} rows of the lower part are bare");
    }
}
