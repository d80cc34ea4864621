/*
 * Finds the toast by rendering the menu with and without it and taking the pixels that differ.
 * Each such pixel is mapped to canvas units, tested against the banner strip and the rectangles of
 * the menu's controls, and added to a running sum. The mean of those positions then stands for the
 * toast's centre, and the control nearest to it must be the video button.
 */
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The menu's "no video" toast as drawn: it lies by the video button that asked for it, over none of
/// the menu's controls or their captions and clear of the banner strip.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuToastPixelTests(WindowFixture window)
{
    private static readonly string[] Controls = { ButtonNames.Settings, "Coins", "Level", ButtonNames.Shop, ButtonNames.Daily, "Caption", ButtonNames.Start, ButtonNames.Upgrade, ButtonNames.VideoUpgrade };

    [WindowFact]
    public void TheToastCoversNoControlOrCaptionAndSitsByTheVideoButton()
    {
        var rects = new List<(string Name, Rect Rect)>();
        Texture Frame(bool toast, string? name) => window.Render(host =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = UIMenu.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            var menu = screen.GetComponent<UIMenu>()!;
            // Both objects are set in both runs, so the plain frame has them off whatever state
            // the menu was built in.
            menu.checkConnection!.SetActive(toast);
            menu.adsNotReady!.SetActive(toast);
            // The rectangles are measured in the toast run alone.
            if (!toast) return;
            canvas.GameObject.AddComponent<AfterLayout>().Measure = () =>
            {
                foreach (var rt in screen.GetComponentsInChildren<RectTransform>(includeInactive: false))
                    if (Controls.Contains(rt.GameObject.Name)) rects.Add((rt.GameObject.Name, rt.CanvasRect));
            };
        }, frames: 45, name: name);

        var without = Frame(false, null);
        var with = Frame(true, "menu-novideo-toast");
        // Shows that the measuring ran and that captions are among the rectangles, so the overlap
        // check has something to test.
        Assert.Contains(rects, r => r.Name == "Caption");

        // The view is half the reference canvas; pixel rows run from the top.
        int changed = 0;
        float sumX = 0, sumY = 0;
        for (int y = 0; y < with.Height; y++)
            for (int x = 0; x < with.Width; x++)
            {
                var a = with.GetPixel(x, y);
                var b = without.GetPixel(x, y);
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.06f) continue;
                // In a 540 by 960 view, pixel (269, 479) becomes canvas (539, 961).
                float cx = (x + 0.5f) * 1080f / with.Width, cy = (with.Height - y - 0.5f) * 1920f / with.Height;
                changed++;
                sumX += cx; sumY += cy;
                Assert.True(cy >= UIKit.BannerHeight, $"the toast reaches into the banner strip at canvas ({cx:0}, {cy:0})");
                foreach (var (name, r) in rects)
                    Assert.False(cx > r.XMin && cx < r.XMax && cy > r.YMin && cy < r.YMax, $"the toast covers '{name}' at canvas ({cx:0}, {cy:0})");
            }
        // Must come before the division below, as it also rules out a count of zero.
        Assert.True(changed > 2000, $"the toast drew only {changed} pixels");
        var centre = new System.Numerics.Vector2(sumX / changed, sumY / changed);
        // Captions are left out because their name does not tell which button they belong to.
        var nearest = rects.Where(r => r.Name != "Caption").MinBy(r => System.Numerics.Vector2.Distance(r.Rect.Center, centre)).Name;
        Assert.Equal(ButtonNames.VideoUpgrade, nearest);
    }
}
