using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The keyboard's focus as drawn: a yellow ring with a dark edge just outside the focused button, shown
/// once a key is used and gone while only the pointer is.</summary>
[Collection(WindowCollection.Name)]
public sealed class FocusRingTests(WindowFixture window)
{
    /// <summary>The menu, with a focus move forward and back after a few frames when <paramref name="keys"/>;
    /// the play button's rectangle in frame pixels (top-left origin) comes back with the frame.</summary>
    private (Texture Frame, Vector4 Play) Menu(bool keys, string name)
    {
        Vector4 play = default;
        var frame = window.Render(host =>
        {
            ScreenTable.DeclareMainButtons(host);
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = UIMenu.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            int frame = 0;
            if (keys) host.Input.Driver = s => { frame++; s.FocusMove = frame == 5 ? 1 : frame == 6 ? -1 : 0; return s; };
            var rt = screen.GetComponentsInChildren<Button>().First(b => b.Name == ButtonNames.Start).GetComponent<RectTransform>()!;
            // Once the screen has come in.
            host.Routines.Delay(0.6f, false, () => play = PlayRect(host, rt));
        }, frames: 40, name: name);
        return (frame, play);
    }

    private static Vector4 PlayRect(EngineHost host, RectTransform rt)
    {
        var r = rt.Rect;
        var view = host.Backend.ScreenSize;
        Vector2 a = UiInput.CanvasToView(rt.LocalToCanvas(r.Min)), b = UiInput.CanvasToView(rt.LocalToCanvas(r.Max));
        return new Vector4(a.X, view.Y - b.Y, b.X, view.Y - a.Y);
    }

    /// <summary>Ring-yellow pixels in a strip along the left of the rectangle, from <paramref name="from"/> to
    /// <paramref name="to"/> pixels outside it.</summary>
    private static int YellowLeftOf(Texture f, Vector4 r, int from, int to)
    {
        int n = 0;
        int y0 = (int)(r.Y + (r.W - r.Y) * 0.3f), y1 = (int)(r.Y + (r.W - r.Y) * 0.7f);
        for (int y = y0; y < y1; y++)
            for (int x = (int)r.X - to; x < (int)r.X - from; x++)
                if (x >= 0 && f.GetPixel(x, y) is { R: > 0.85f, G: > 0.7f, B: < 0.5f }) n++;
        return n;
    }

    [WindowFact]
    public void TheRingStandsAroundTheFocusedButtonOnlyOnceAKeyIsUsed()
    {
        var (plain, play) = Menu(false, "focus-none");
        var (focused, _) = Menu(true, "focus-play");
        Assert.True(play.Z > play.X, $"the play button was not laid out: {play}");
        // The ring's line lies a few pixels outside the button (half-size view: 10 to 25 reference units out, as it breathes).
        int ring = YellowLeftOf(focused, play, 3, 15), none = YellowLeftOf(plain, play, 3, 15);
        Assert.True(ring > 40, $"{ring} ring pixels left of the play button");
        Assert.True(none < ring / 4, $"{none} yellow pixels there with no key used");
    }
}
