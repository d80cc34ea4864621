/*
 * Renders pairs of frames that differ in one thing and compares them pixel by pixel, so that the
 * differing pixels show what that thing drew. The ball test boots the whole game on a virtual
 * clock and switches the canvas and the ball on and off within one host. The card test renders two
 * small scenes through the window fixture and checks each differing pixel against button
 * rectangles measured while the second scene ran. Both use Changed, which expects two frames of
 * the same size.
 */
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.Game;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>What the menu's screens hide, as drawn in the real game: the menu's buttons leave the player's
/// ball in view, and the settings card leaves none of the menu's buttons showing around it.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuCoverPixelTests(WindowFixture window)
{
    // Pixels that differ between two frames.
    private static List<(int X, int Y)> Changed(Texture a, Texture b)
    {
        var changed = new List<(int, int)>();
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                // The channel differences are summed: 0.04 in each of the three channels (0.12)
                // counts as a change, 0.03 in each (0.09) does not.
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) >= 0.1f) changed.Add((x, y));
            }
        return changed;
    }

    [WindowFact]
    public void TheMenuHidesNoneOfThePlayersBall()
    {
        string data = Path.Combine(Path.GetTempPath(), "mergeroll-menuball-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (withMenu, withoutMenu) = window.Invoke(() =>
            {
                var backend = window.Backend;
                var w = new VirtualClockWindow(backend, 1.0 / 20.0) { Drawing = false };
                using var host = new EngineHost(w, new HostOptions { Seed = 1, LogToConsole = false, DataDir = data });
                GameBoot.Start(host);
                GameManager.Instance!.tutorialStart = false;
                GameBoot.WaitForMenu(host);
                w.Step(host, 40);
                var ball = GameManager.Instance.levelController!.playerMove!.GameObject;
                var canvas = UIManager.Instance!.canvas!.GameObject;
                // Each call sets both switches before it steps and captures, so no frame depends
                // on what the call before it left on.
                Texture Frame(bool menu, bool player, string? name = null)
                {
                    canvas.SetActive(menu);
                    ball.SetActive(player);
                    w.StepDrawn(host);
                    var frame = backend.CaptureFrame();
                    if (name != null) frame.SavePng(Path.Combine(WindowFixture.ScreenshotDir, name + ".png"));
                    return frame;
                }
                // Hiding the ball changes the pixels where it was in view. The pair with the menu
                // gives what shows past it, the pair without gives the ball's full area.
                var shown = Changed(Frame(true, true, "menu-ball"), Frame(true, false));
                var bare = Changed(Frame(false, true), Frame(false, false));
                canvas.SetActive(true);
                ball.SetActive(true);
                // Below the level's title, where the camera holds the ball (hiding the ball also changes a
                // few far pixels of the stage behind the title, which the title covers on purpose).
                int top = backend.CaptureFrame().Height / 3;
                return (shown.Count(p => p.Y > top), bare.Count(p => p.Y > top));
            });
            // Guards the ratio below, which would pass as 0 >= 0 if the ball were not drawn at
            // all. For 2000 bare pixels the ratio asks for 1990 with the menu on.
            Assert.True(withoutMenu > 1000, $"the ball drew only {withoutMenu} pixels");
            Assert.True(withMenu >= withoutMenu * 0.995, $"the menu hides the ball: {withMenu} of its {withoutMenu} pixels show");
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    // The menu's controls below its top bar (the gear and the balance stay in view on purpose).
    private static readonly string[] Covered = { "shop", "daily", "Caption", "start", "upgrade", "rv_upgrade" };

    [WindowFact]
    public void TheSettingsCardCoversTheMenusButtons()
    {
        var rects = new List<(string Name, Rect Rect)>();
        Texture Frame(bool menu, string? name) => window.Render(host =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            if (menu)
            {
                var m = UIMenu.Build();
                m.Transform.SetParent(canvas.Transform, false);
                // A list keeps several rectangles under one name. Inactive objects are left out,
                // as they draw nothing that could show.
                canvas.GameObject.AddComponent<AfterLayout>().Measure = () =>
                {
                    foreach (var rt in m.GetComponentsInChildren<RectTransform>(includeInactive: false))
                        if (Covered.Contains(rt.GameObject.Name)) rects.Add((rt.GameObject.Name, rt.CanvasRect));
                };
            }
            var settings = UISettings.Build();
            settings.Transform.SetParent(canvas.Transform, false);
        }, frames: 45, name: name);

        var alone = Frame(false, null);
        var over = Frame(true, "settings-over-menu");
        // With no rectangles the loop below would pass without checking anything.
        Assert.Contains(rects, r => r.Name == "rv_upgrade");
        foreach (var (x, y) in Changed(over, alone))
        {
            // Takes the pixel's centre to canvas units and turns y to run up from the bottom: in a
            // 540 by 960 view, pixel (0, 0) becomes (1, 1919).
            float cx = (x + 0.5f) * 1080f / over.Width, cy = (over.Height - y - 0.5f) * 1920f / over.Height;
            // Changes outside these rectangles are let through, since the top bar may stay in
            // view.
            foreach (var (name, r) in rects)
                Assert.False(cx > r.XMin && cx < r.XMax && cy > r.YMin && cy < r.YMax, $"'{name}' shows beside the settings card at canvas ({cx:0}, {cy:0})");
        }
    }
}
