using System.Numerics;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Below full scale the 3D view is drawn smaller and stretched; the UI stays at the window's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderScaleTests(WindowFixture window)
{
    // A white box face with straight vertical edges on black, and a white UI bar with straight edges below it.
    private Texture Shoot(float scale, string name) => window.Render(host =>
    {
        host.ResolutionScale = scale;
        SceneRenderingTests.AddCamera(host).BackgroundColor = Color.Black;
        SceneRenderingTests.AddMesh(Mesh.Box, Color.White, Vector3.Zero, scale: 3f, unlit: true);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Bar");
        go.Transform.SetParent(canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(101, 40), new Vector2(600, 120));
        go.AddComponent<Image>().Color = Color.White;
    }, name: name);

    /// <summary>Pixels part way between black and white in a band of rows: the blur across the edges.</summary>
    private static int Soft(Texture frame, int fromRow, int toRow)
    {
        // Lit-white tops out under the shader's highlight shoulder; measure against what the rows reach.
        float top = 0f;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < frame.Width; x++) top = MathF.Max(top, Pixels.Luma(frame.GetPixel(x, y)));
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                float l = Pixels.Luma(frame.GetPixel(x, y));
                if (l > 0.15f * top && l < 0.85f * top) n++;
            }
        return n;
    }

    [WindowFact]
    public void At_half_scale_the_3d_view_is_softer_and_the_ui_stays_sharp()
    {
        var full = Shoot(1f, "scale-100");
        var half = Shoot(0.5f, "scale-50");
        Assert.Equal((full.Width, full.Height), (half.Width, half.Height));
        const int rows = 160; // across the box's two vertical edges
        int fullSoft = Soft(full, 400, 400 + rows), halfSoft = Soft(half, 400, 400 + rows);
        // Stretching 2× with bilinear filtering ramps each edge over two pixels; the full view has at most one.
        Assert.True(fullSoft <= rows * 2 * 1.2, $"full scale: {fullSoft} soft pixels");
        Assert.True(halfSoft >= rows * 2 * 1.6, $"half scale: {halfSoft} soft pixels");
        // The box still fills the same place: its middle is white and the corners black at both scales.
        foreach (var f in new[] { full, half })
        {
            Assert.True(Pixels.Luma(f.GetPixel(270, 480)) > 0.8f);
            Assert.True(Pixels.Luma(f.GetPixel(5, 5)) < 0.05f);
        }
        // The UI bar (window rows 880..940) keeps hard edges.
        Assert.True(Pixels.Luma(half.GetPixel(200, 910)) > 0.9f);
        Assert.True(Soft(half, 885, 935) <= 50 * 2 * 0.2, $"UI at half scale: {Soft(half, 885, 935)} soft pixels");
    }

    /// <summary>Per column of the view, the first row from the top that is lit: a long box's upper edge.</summary>
    private static int[] TopEdge(Texture frame)
    {
        var top = new int[frame.Width];
        for (int x = 0; x < frame.Width; x++)
        {
            top[x] = -1;
            for (int y = 0; y < frame.Height; y++)
                if (Pixels.Luma(frame.GetPixel(x, y)) > 0.5f) { top[x] = y; break; }
        }
        return top;
    }

    [WindowFact]
    public void Below_full_scale_a_long_box_still_follows_the_bend()
    {
        // Seen from the side, a box 30 long under a strong bend: its upper edge is a curve that drops towards both
        // ends. Fewer slices below full scale must still trace it; a box of one slice would draw a straight edge.
        int[] Edge(float scale) => TopEdge(window.Render(host =>
        {
            host.ResolutionScale = scale;
            SceneRenderingTests.AddCamera(host, new Vector3(-60f, 0f, 0f), new Vector3(0f, 90f, 0f)).BackgroundColor = Color.Black;
            var box = SceneRenderingTests.AddMesh(Mesh.SegmentedBox, Color.White, Vector3.Zero, unlit: true);
            box.Transform.LocalScale = new Vector3(1f, 1f, 30f);
            RenderSettings.CurvedWorld = true;
            RenderSettings.Curvature = 0.02f;
        }, name: $"bent-box-{(int)(scale * 100)}"));

        var full = Edge(1f);
        int middle = full.Length / 2;
        var lit = Enumerable.Range(0, full.Length).Where(x => full[x] >= 0).ToArray();
        Assert.True(lit.Length > 300, $"the box spans {lit.Length} columns");
        // Columns a little in from the box's ends, where the bend is deepest but the ends' softening does not reach.
        int left = lit.First() + 8, right = lit.Last() - 8;
        Assert.True(full[left] - full[middle] > 40 && full[right] - full[middle] > 40,
            $"the bend at full scale: edge at rows {full[left]}, {full[middle]}, {full[right]}");
        foreach (float scale in new[] { 0.75f, 0.5f })
        {
            var scaled = Edge(scale);
            for (int x = left; x <= right; x++)
                Assert.True(Math.Abs(scaled[x] - full[x]) <= 3, $"at {scale:P0}, column {x}: edge at row {scaled[x]}, at full scale {full[x]}");
        }
    }

    public static TheoryData<int, int, float> Windows => new()
    {
        { 540, 960, 0.75f }, { 540, 960, 0.5f }, // the view covers the window: nothing of the window is cleared
        { 1000, 800, 0.5f },                     // a wide window: bars beside the view
    };

    [WindowTheory]
    [MemberData(nameof(Windows))]
    public void A_stretched_view_matches_the_full_one_and_the_bars_are_cleared(int width, int height, float scale)
    {
        // A red ball on blue, the whole window: the scaled frame may differ from the full one only along the ball's
        // outline. The bars take a colour that no frame before had, so a bar left uncleared would show.
        var fresh = new Color(0.1f, 0.5f, 0.2f);
        try
        {
            window.Resize(width, height);
            var view = window.Invoke(() => window.Backend.View);
            Texture Shoot(float s) => window.Render(host =>
            {
                host.ResolutionScale = s;
                SceneRenderingTests.AddCamera(host).BackgroundColor = Color.Blue;
                SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Red, Vector3.Zero, scale: 2f, unlit: true);
            }, name: $"stretch-{width}x{height}-{(int)(s * 100)}", wholeWindow: true);
            var full = Shoot(1f);
            var old = window.Invoke(() => { var c = window.Backend.LetterboxColor; window.Backend.LetterboxColor = fresh; return c; });
            Texture scaled;
            try { scaled = Shoot(scale); }
            finally { window.Invoke(() => window.Backend.LetterboxColor = old); }

            int outline = 0;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    var c = scaled.GetPixel(x, y);
                    if (x < view.X || x >= view.X + view.Width || y < view.Y || y >= view.Y + view.Height)
                    {
                        Assert.True(MathF.Abs(c.R - fresh.R) + MathF.Abs(c.G - fresh.G) + MathF.Abs(c.B - fresh.B) < 0.02f, $"bar pixel ({x}, {y}): {c}");
                        continue;
                    }
                    var f = full.GetPixel(x, y);
                    float d = MathF.Max(MathF.Abs(c.R - f.R), MathF.Max(MathF.Abs(c.G - f.G), MathF.Abs(c.B - f.B)));
                    if (d > 0.02f) outline++;
                }
            // The ball's outline is some 500 to 700 pixels long at these sizes; a stretch that moved, flipped or
            // tinted the image would differ over tens of thousands.
            int ballPixels = Pixels.Count(full, c => Pixels.Reddish(c));
            Assert.True(ballPixels > 15000, $"the ball covers {ballPixels} pixels");
            Assert.True(outline < ballPixels / 8, $"{outline} pixels differ from the full view (ball {ballPixels})");
            Assert.True(Pixels.Bluish(scaled.GetPixel((int)view.X + 3, (int)view.Y + 3)) && Pixels.Reddish(scaled.GetPixel((int)(view.X + view.Width / 2), (int)(view.Y + view.Height / 2))));
        }
        finally { window.Resize(540, 960); }
    }

    [Fact]
    public void A_pulse_that_shifts_the_stretched_view_leaves_the_camera_background_at_its_edges()
    {
        EngineHost? h = null;
        var frame = window.Render(host =>
        {
            h = host;
            host.ResolutionScale = 0.5f;
            SceneRenderingTests.AddCamera(host).BackgroundColor = Color.Blue;
            SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Red, Vector3.Zero, unlit: true);
            host.Vibration.Vibrate(150);
        }, frames: 5);
        float offset = MathF.Round(h!.Vibration.Offset * frame.Height / 1920f);
        Assert.True(MathF.Abs(offset) >= 2f, $"the pulse should be mid-swing, offset {offset}");
        // The image moves sideways by the offset; the strip it uncovers is the view's, not the letterbox.
        for (int y = 100; y < frame.Height - 100; y += 97)
            foreach (int x in new[] { 0, 1, frame.Width - 2, frame.Width - 1 })
                Assert.True(Pixels.Bluish(frame.GetPixel(x, y)), $"pixel {x}, {y}: {frame.GetPixel(x, y)}");
    }
}
