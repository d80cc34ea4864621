using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>The shop as drawn: its card's window shows the world behind undimmed, where the player's ball stands,
/// while the rest of the world is dimmed; the reveal of a skin just bought shows a white burst first, then the skin
/// large on turning gold rays with its name under it, and leaves nothing once it ends.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopPixelTests(WindowFixture window)
{
    [WindowFact]
    public void TheCardsWindowShowsTheWorldUndimmedAndTheWorldAroundTheCardIsDimmed()
    {
        Rect card = default, divider = default;
        var frame = window.Render(host =>
        {
            var canvas = LoudBackdrop.Canvas();
            var screen = UIShop.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            canvas.GameObject.AddComponent<AfterLayout>().Measure = () =>
            {
                card = screen.Transform.FindDeep("Card")!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
                divider = screen.Transform.FindDeep("Divider")!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
            };
        }, frames: 45, name: "shop-window");

        int covered = 0, seen = 0;
        for (float cy = divider.YMax + 30; cy < card.YMax - 40; cy += 15)
            for (float cx = card.XMin + 40; cx < card.XMax - 40; cx += 15)
            {
                var (x, y) = Pixel(frame, cx, cy);
                var p = frame.GetPixel(x, y);
                seen++;
                if (MathF.Abs(p.R - LoudBackdrop.Colour.R) + MathF.Abs(p.G - LoudBackdrop.Colour.G) + MathF.Abs(p.B - LoudBackdrop.Colour.B) > 0.06f) covered++;
            }
        Assert.True(seen > 500, $"only {seen} points of the window were looked at");
        Assert.True(covered == 0, $"{covered} of {seen} points of the window do not show the world as it is");

        // Beside the card and under it the world is dimmed.
        foreach (var (cx, cy) in new[] { (card.XMin / 2, card.Center.Y), (card.Center.X, card.YMin - 30) })
        {
            var (x, y) = Pixel(frame, cx, cy);
            var p = frame.GetPixel(x, y);
            Assert.True(p.R < LoudBackdrop.Colour.R - 0.4f, $"the world at canvas ({cx:0}, {cy:0}) is not dimmed: {p}");
        }
    }

    private const int Skin = 2;

    private sealed record Parts(Rect Picture, Rect Name);

    private static Texture Shop(WindowFixture window, double seconds, bool reveal, out Parts parts, string? name = null)
    {
        Parts? found = null;
        var frame = window.Render(host =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var screen = UIShop.Build();
            screen.Transform.SetParent(canvas.Transform, false);
            var shop = screen.GetComponent<UIShop>()!;
            if (reveal) shop.Reveal(Skin);
            canvas.GameObject.AddComponent<AfterLayout>().Measure = () =>
                found = new Parts(shop.revealPicture!.RectTransform.CanvasRect, shop.revealName!.RectTransform.CanvasRect);
        }, frames: (int)Math.Round(seconds * 60), name: name);
        parts = found!;
        return frame;
    }

    // Canvas units (y up from the bottom) to the view's pixels (rows from the top).
    private static (int X, int Y) Pixel(Texture frame, float cx, float cy) =>
        ((int)(cx * frame.Width / 1080f), (int)((1920f - cy) * frame.Height / 1920f));

    private static IEnumerable<Color> Circle(Texture frame, System.Numerics.Vector2 centre, float radius)
    {
        for (int a = 0; a < 360; a += 2)
        {
            float r = a * MathF.PI / 180f;
            var (x, y) = Pixel(frame, centre.X + radius * MathF.Cos(r), centre.Y + radius * MathF.Sin(r));
            yield return frame.GetPixel(x, y);
        }
    }

    // A ray over the card: brighter than its navy, and warm where the navy is blue.
    private static bool Golden(Color c) => c.R > c.B && c.R + c.G + c.B > 0.6f;

    [WindowFact]
    public void TheSkinShowsLargeOnGoldRaysWithItsName()
    {
        var frame = Shop(window, 1.0, true, out var parts, "shop-reveal");
        // The picture in the middle is the skin's own, at full strength.
        var picture = SkinPictures.Draw(Skin);
        var want = picture.GetPixel(picture.Width / 2, picture.Height / 2);
        var (px, py) = Pixel(frame, parts.Picture.Center.X, parts.Picture.Center.Y);
        var got = frame.GetPixel(px, py);
        Assert.True(MathF.Abs(got.R - want.R) + MathF.Abs(got.G - want.G) + MathF.Abs(got.B - want.B) < 0.15f,
            $"the reveal's middle shows {got}, the skin's picture {want}");

        // Around the picture, rays: gold on part of a circle, the card's navy between them.
        var ring = Circle(frame, parts.Picture.Center, parts.Picture.Width * 0.62f).ToList();
        float gold = ring.Count(Golden) / (float)ring.Count;
        Assert.True(gold is > 0.15f and < 0.85f, $"{gold:P0} of a circle around the skin is gold");

        // The name in white under it, inside its box.
        int white = 0;
        var (x0, y1) = Pixel(frame, parts.Name.XMin, parts.Name.YMin);
        var (x1, y0) = Pixel(frame, parts.Name.XMax, parts.Name.YMax);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (frame.GetPixel(x, y) is { R: > 0.9f, G: > 0.9f, B: > 0.9f }) white++;
        Assert.True(white > 300, $"the name drew {white} white pixels");
    }

    [WindowFact]
    public void TheBurstFlashesFirstAndTheRevealLeavesNothingBehind()
    {
        // A fifth of a second in the burst ring is half-way out, well past the picture's edge.
        var early = Shop(window, 0.2, true, out var parts, "shop-reveal-burst");
        var later = Shop(window, 1.0, true, out _);
        float radius = parts.Picture.Width * 0.6f;
        float Brightness(Texture t) => Circle(t, parts.Picture.Center, radius).Average(c => (c.R + c.G + c.B) / 3f);
        Assert.True(Brightness(early) > Brightness(later) + 0.15f, $"no burst: {Brightness(early):0.00} against {Brightness(later):0.00} once it faded");

        // Over: the shop as it was.
        double after = UIShop.RevealSeconds + 0.25;
        var ended = Shop(window, after, true, out _, "shop-reveal-ended");
        var plain = Shop(window, after, false, out _);
        float worst = 0f;
        for (int y = 0; y < ended.Height; y++)
            for (int x = 0; x < ended.Width; x++)
            {
                Color a = ended.GetPixel(x, y), b = plain.GetPixel(x, y);
                worst = MathF.Max(worst, MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B));
            }
        Assert.True(worst < 0.05f, $"the ended reveal left pixels {worst:0.00} off the plain shop");
    }
}
