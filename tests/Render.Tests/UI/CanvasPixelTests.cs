/*
 * Builds small canvases in the shared window, renders them and reads pixels back to check
 * placement, stacking and text. Backdrop, Child and Box assemble the scenes inside the Render
 * callback, and the asserts then work on the returned frame. Canvas units are halved to get
 * pixels, and canvas y runs up while pixel rows run down, so canvas y becomes row 960 - y / 2.
 */
using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

/// <summary>What the canvas really draws, in the shared test window (540 × 960 view: half the reference).</summary>
[Collection(WindowCollection.Name)]
public sealed class CanvasPixelTests(WindowFixture window)
{
    /// <summary>
    /// The black image is the canvas's first child and fills it, so everything added later draws
    /// over it and the colour counts see nothing but the test's own shapes.
    /// </summary>
    private static Canvas Backdrop()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var bg = Child(canvas.Transform, "bg").GameObject.AddComponent<Image>();
        bg.Color = Color.Black;
        bg.RectTransform.Stretch();
        return canvas;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// The position is the pivot's offset from the anchor point, with y up. With anchor and pivot
    /// at the bottom centre, position (0, 100) and size (800, 100) cover x 140 to 940 and y 100 to
    /// 200.
    /// </summary>
    private static Image Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = Child(parent, name);
        rt.Place(anchor, pivot, pos, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    [WindowFact]
    public void Images_cover_their_rectangles_and_later_siblings_draw_on_top()
    {
        var frame = window.Render(host =>
        {
            var canvas = Backdrop();
            Box(canvas.Transform, "red", Color.Red, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(540, 960));
            Box(canvas.Transform, "green", Color.Green, new(0, 1), new(0, 1), Vector2.Zero, new(216, 192));
            // Half of this blue bar is filled; it overlaps the red one on top.
            var blue = Box(canvas.Transform, "blue", Color.Blue, new(0.5f, 0), new(0.5f, 0), new(0, 100), new(800, 100));
            blue.Type = ImageType.Filled;
            blue.FillAmount = 0.5f;
        }, name: "ui-rects");

        // The sample points and pixel counts below hold for this size alone, so it is checked
        // first.
        Assert.Equal((frame.Width, frame.Height), (540, 960));
        // Red: canvas 270..810 × 480..1440 → pixels 135..405 × 240..720 (y down).
        Assert.True(Pixels.Reddish(frame.GetPixel(270, 480)));
        // These two points lie two pixels inside opposite corners, and the three after them about
        // three pixels outside the edges, so a shift or a wrong scale of a few pixels fails.
        Assert.True(Pixels.Reddish(frame.GetPixel(137, 242)));
        Assert.True(Pixels.Reddish(frame.GetPixel(403, 718)));
        Assert.False(Pixels.Reddish(frame.GetPixel(132, 480)));
        Assert.False(Pixels.Reddish(frame.GetPixel(408, 480)));
        Assert.False(Pixels.Reddish(frame.GetPixel(270, 237)));
        // The count catches holes and spills that single points miss; 2% of 129,600 leaves room
        // for about 2,600 edge pixels.
        Assert.InRange(Pixels.Count(frame, c => Pixels.Reddish(c)), 270 * 480 * 0.98, 270 * 480 * 1.02);
        // Green at the top-left corner: 108 × 96 pixels.
        Assert.True(Pixels.Greenish(frame.GetPixel(2, 2)));
        Assert.True(Pixels.Greenish(frame.GetPixel(105, 93)));
        Assert.False(Pixels.Greenish(frame.GetPixel(111, 50)));
        Assert.InRange(Pixels.Count(frame, c => Pixels.Greenish(c)), 108 * 96 * 0.97, 108 * 96 * 1.03);
        // Blue: canvas x 140..540 (the filled half), y 100..200 → pixels 70..270 × 860..910.
        Assert.True(Pixels.Bluish(frame.GetPixel(72, 885)));
        Assert.True(Pixels.Bluish(frame.GetPixel(267, 885)));
        // Pixel 275 lies in the bar's full width, which would reach 470, but past the filled half
        // that ends at 270.
        Assert.False(Pixels.Bluish(frame.GetPixel(275, 885)));
    }

    [WindowFact]
    public void Nested_canvas_with_override_sorting_draws_above_a_later_overlay()
    {
        var frame = window.Render(host =>
        {
            var canvas = Backdrop();
            var button = Box(canvas.Transform, "button", Color.Green, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
            var lifted = button.GameObject.AddComponent<Canvas>();
            // The button is an earlier sibling than the overlay, so without its own sorting order
            // the larger red box would cover it.
            lifted.OverrideSorting = true;
            lifted.SortingOrder = 2;
            Box(canvas.Transform, "overlay", Color.Red, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 600));
        }, name: "ui-sorting");
        // The centre lies in both boxes, so green there shows the button on top. The second point
        // is 110 pixels to the right, beyond the button's half width of 75 but within the
        // overlay's 150, and proves the overlay was drawn.
        Assert.True(Pixels.Greenish(frame.GetPixel(270, 480)));
        Assert.True(Pixels.Reddish(frame.GetPixel(270 + 110, 480)));
    }

    [WindowFact]
    public void Labels_draw_with_a_true_type_face_at_their_size()
    {
        Text? label = null;
        float measured = 0;
        var frame = window.Render(host =>
        {
            var canvas = Backdrop();
            var rt = Child(canvas.Transform, "label");
            rt.Place(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 300));
            label = rt.GameObject.AddComponent<Text>();
            label.Value = "MERGE 2048";
            label.FontSize = 160;
            // Measured inside the callback because the result depends on the metrics in force
            // while the window renders.
            measured = Fonts.Measure("MERGE 2048", 80).X; // the window's own metrics, in pixels at half scale
        }, name: "ui-text");

        // The label's size of 160 is halved to the 80 pixels it is drawn at, the size whose face
        // has to be checked.
        var face = window.Invoke(() => Fonts.Face(160 * 0.5f, true));
        Assert.True(face.IsTrueType, "the label fell back to the bitmap font");
        Assert.True(face.GlyphCount >= 95);
        Assert.True(face.BaseSize >= 80, "the atlas is smaller than the drawn size, so the text would be blurred");

        // Ink sits inside the label's box, and its width is what layout measured with the real face.
        bool White(Color c) => Pixels.Luma(c) > 0.5f;
        // A broad range that rules out a missing label and a solid block before the bounds are
        // searched.
        Assert.InRange(Pixels.Count(frame, White), 3000, 60000);
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (White(frame.GetPixel(x, y))) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        // The 1000 × 300 box is 500 × 150 pixels around (270, 480), so ink must stay within x 20
        // to 520 and y 405 to 555, and reach both sides of the centre.
        Assert.InRange(minX, 20, 270); Assert.InRange(maxX, 270, 520);
        Assert.InRange(minY, 405, 480); Assert.InRange(maxY, 480, 555);
        // Ink may be somewhat narrower than the measured width, since advances include the blank
        // space beside the glyphs.
        Assert.InRange(maxX - minX + 1, measured * 0.88f, measured * 1.04f);
        float approx = "MERGE 2048".Sum(c => ApproximateMetrics.Instance.Advance(c, 80, true));
        // Guards the width check above: if the headless table had supplied the measurement, the
        // two sums would agree.
        Assert.True(MathF.Abs(measured - approx) > 0.5f, "the window measured with the headless table, not the face");
        // Anti-aliased outlines: a real share of edge pixels between ink and background.
        int edge = Pixels.Count(frame, c => Pixels.Luma(c) is > 0.15f and < 0.85f);
        Assert.True(edge > Pixels.Count(frame, White) / 20, $"only {edge} soft edge pixels");
    }
}
