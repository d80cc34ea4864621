/*
 * Renders the menu with and without its upgrade tutorial and compares the same pixels in both
 * frames. Gold pixels of the level's title are picked in the plain frame, and their average change
 * in hue, saturation and value tells whether the dim only darkens. The prompt's place is judged
 * from layout rectangles instead, collected while the scenes run.
 */
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The menu's upgrade tutorial as drawn: its dim darkens the menu without turning its colours, and
/// its prompt sits by the hand, clear of play, the upgrades and the level's title.</summary>
[Collection(WindowCollection.Name)]
public sealed class UpgradeTutorialPixelTests(WindowFixture window)
{
    /// <summary>
    /// Gives hue in degrees from 0 to 360, with saturation and value as fractions. For (1, 0.8,
    /// 0.2) the spread is 0.8, so hue is 60 * 0.6 / 0.8 = 45, saturation 0.8 and value 1. Greys get
    /// hue 0, and black gets saturation 0 without a division by zero.
    /// </summary>
    private static (float Hue, float Saturation, float Value) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        float h = d <= 0 ? 0 : max == c.R ? 60 * ((c.G - c.B) / d % 6) : max == c.G ? 60 * ((c.B - c.R) / d + 2) : 60 * ((c.R - c.G) / d + 4);
        // Reds leaning to blue come out negative and are wrapped: (1, 0, 0.5) gives -30, returned
        // as 330.
        return (h < 0 ? h + 360 : h, max <= 0 ? 0 : d / max, max);
    }

    [WindowFact]
    public void TheDimKeepsTheTitlesGoldAndThePromptSitsByTheHand()
    {
        // A later measurement replaces an earlier one of the same name, so the tutorial run,
        // rendered last, has the final say.
        var rects = new Dictionary<string, Rect>();
        Texture Frame(bool tutorial, string? name) => window.Render(host =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = UIMenu.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            screen.GetComponent<UIMenu>()!.tutorial!.SetActive(tutorial);
            canvas.GameObject.AddComponent<AfterLayout>().Measure = () =>
            {
                foreach (var rt in screen.GetComponentsInChildren<RectTransform>(includeInactive: false))
                    if (rt.GameObject.Name is "Level" or "start" or "upgrade" or "rv_upgrade" or "Prompt" or "Hand")
                        rects[rt.GameObject.Name] = rt.CanvasRect;
            };
        }, frames: 45, name: name);

        var plain = Frame(false, null);
        var dimmed = Frame(true, "menu-upgrade-tutorial-dim");

        // The title's gold pixels (its face, not the outline), before and after the dim.
        var title = rects["Level"];
        int n = 0;
        float hueShift = 0, satLoss = 0, valueKept = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                float cx = (x + 0.5f) * 1080f / plain.Width, cy = (plain.Height - y - 0.5f) * 1920f / plain.Height;
                if (cx < title.XMin || cx > title.XMax || cy < title.YMin || cy > title.YMax) continue;
                var a = Hsv(plain.GetPixel(x, y));
                // Only the plain frame decides which pixels count, so one that loses its gold
                // under the dim still weighs in the averages.
                if (a.Saturation < 0.6f || a.Value < 0.8f || a.Hue < 30 || a.Hue > 60) continue;
                var b = Hsv(dimmed.GetPixel(x, y));
                n++;
                hueShift += MathF.Abs(a.Hue - b.Hue);
                // The saturation loss keeps its sign, so gains offset losses, while hue shifts add
                // up in either direction.
                satLoss += a.Saturation - b.Saturation;
                valueKept += b.Value / a.Value;
            }
        Assert.True(n > 500, $"only {n} gold pixels in the title");
        Assert.True(hueShift / n < 4, $"the dim turns the gold by {hueShift / n:0.#} degrees");
        Assert.True(satLoss / n < 0.05f, $"the dim greys the gold by {satLoss / n:0.00} of its saturation");
        // The upper bound fails a dim that barely darkens, the lower one a dim that nearly blacks
        // out the title.
        Assert.InRange(valueKept / n, 0.4f, 0.8f);

        var prompt = rects["Prompt"];
        foreach (var other in new[] { "Level", "start", "upgrade", "rv_upgrade", "Hand" })
        {
            var r = rects[other];
            // Two rectangles overlap only if they do so on both axes; sharing an edge is allowed.
            Assert.False(prompt.XMin < r.XMax && prompt.XMax > r.XMin && prompt.YMin < r.YMax && prompt.YMax > r.YMin, $"the prompt overlaps '{other}'");
        }
        Assert.True(System.Numerics.Vector2.Distance(prompt.Center, rects["Hand"].Center) < 450, "the prompt is far from the hand");
        Assert.True(prompt.YMin >= UIKit.BannerHeight, "the prompt reaches into the banner strip");
    }
}
