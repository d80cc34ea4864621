/*
 * Pins down how a RectTransform turns anchors, pivot, position, size, rotation and scale into a
 * rectangle in canvas units, with the origin at the bottom left and y rising. The tests set up
 * rectangles through TestHost, usually run a frame, and compare CanvasRect, LocalToCanvas or the
 * world position with values worked out by hand. One theory also varies the view size, because the
 * size of the canvas itself depends on the aspect of the view.
 */
using System.Numerics;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent is the 1080 × 1920 canvas (the default 540 × 960 view has the reference aspect).
    [Theory]
    // anchorMin, anchorMax, pivot, anchored, sizeDelta -> canvas rect x, y, w, h
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 100f, 10f, 20f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 100f, 870f, 1800f, 200f, 100f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -50f, 300f, 80f, 390f, 1790f, 300f, 80f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 40f, -100f, 120f, 50f, 40f, 980f, 120f)]
    [InlineData(0.25f, 0.25f, 0.75f, 0.75f, 0f, 0f, 5f, 5f, 0f, 0f, 275f, 485f, 540f, 960f)]
    public void Anchors_pivot_position_and_size_place_the_rectangle(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var ui = TestHost.WithCanvas();
        var rt = ui.Rect("r");
        // The size is the anchor span times the parent size plus SizeDelta, and the pivot sits at
        // the matching point of the anchor span plus AnchoredPosition. In the third row the pivot
        // lands at (1080 - 10, 1920 - 20) = (1070, 1900), and taking off 200 × 100 gives the
        // corner (870, 1800). In the fifth, the full span with -40 and -60 gives 1040 × 1860.
        rt.SetAnchors(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY));
        rt.Pivot = new Vector2(pivX, pivY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sdX, sdY);
        ui.Frame();
        var r = rt.CanvasRect;
        Assert.Equal(x, r.X, 2); Assert.Equal(y, r.Y, 2); Assert.Equal(w, r.Width, 2); Assert.Equal(h, r.Height, 2);
    }

    [Fact]
    public void Child_follows_its_anchor_when_the_parent_resizes()
    {
        using var ui = TestHost.WithCanvas();
        var panel = ui.Rect("panel", size: new Vector2(400, 400));
        var badge = ui.Rect("badge", panel.Transform, anchor: new Vector2(1, 1), pos: new Vector2(-10, -10), size: new Vector2(50, 50));
        badge.Pivot = new Vector2(1, 1);
        ui.Frame();
        // The panel's top-right corner is (540 + 200, 960 + 200) = (740, 1160), and the badge's
        // pivot is its own top-right corner, 10 units in on both axes.
        Assert.Equal(new Vector2(730, 1150), badge.CanvasRect.Max);
        panel.SizeDelta = new Vector2(600, 400);
        ui.Frame();
        Assert.Equal(new Vector2(-10, -10), badge.AnchoredPosition);
        // Widening by 200 about the centred pivot moves the right edge by only 100, from 740 to
        // 840. The badge follows while its AnchoredPosition stays as it was.
        Assert.Equal(new Vector2(830, 1150), badge.CanvasRect.Max);
    }

    [Fact]
    public void Moving_the_transform_in_world_space_updates_the_anchored_position()
    {
        using var ui = TestHost.WithCanvas();
        var coin = ui.Rect("coin", anchor: new Vector2(0, 0), size: new Vector2(60, 60));
        var target = ui.Rect("target", anchor: new Vector2(1, 1), pos: new Vector2(-100, -100), size: new Vector2(60, 60));
        ui.Frame();
        // World space of the UI is canvas units from the bottom-left corner.
        Assert.Equal(new Vector3(980, 1820, 0), target.Transform.Position);
        // The coin is anchored at the canvas's bottom-left corner and the target at its top-right.
        // Writing the world position must therefore work back to an offset from the coin's own
        // anchor, here (980, 1820) and not the target's (-100, -100).
        coin.Transform.Position = target.Transform.Position;
        ui.Frame();
        Assert.Equal(new Vector2(980, 1820), coin.AnchoredPosition);
        Assert.Equal(TestHost.CenterOf(target), TestHost.CenterOf(coin));
    }

    [Fact]
    public void Stretch_with_margins_fills_the_parent_inset()
    {
        using var ui = TestHost.WithCanvas();
        var panel = ui.Rect("panel", size: new Vector2(500, 300));
        var inner = ui.Rect("inner", panel.Transform);
        // An off-centre pivot, so the test fails if Stretch does not allow for the pivot when it
        // sets position and size.
        inner.Pivot = new Vector2(0.2f, 0.7f);
        inner.Stretch(10, 20, 30, 40);
        var r = inner.CanvasRect;
        // The margins run left, bottom, right, top. The panel's corner is (290, 810), the width is
        // 500 - 10 - 30 = 460 and the height 300 - 20 - 40 = 240.
        Assert.Equal(new Rect(290 + 10, 810 + 20, 460, 240), r);
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]    // reference aspect
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(600, 800, 1440, 1920)]    // wider: the height fits, more width
    [InlineData(400, 1000, 1080, 2700)]   // taller: the width fits, more height
    public void Canvas_fits_the_whole_reference_into_the_view(int viewW, int viewH, float canvasW, float canvasH)
    {
        using var ui = TestHost.WithCanvas(viewW, viewH);
        var full = ui.Rect("full");
        full.Stretch();
        var top = ui.Rect("top", anchor: new Vector2(0.5f, 1f), size: new Vector2(100, 100));
        top.Pivot = new Vector2(0.5f, 1f);
        ui.Frame();
        // The smaller of the two view-to-reference ratios sets the scale. For 600 × 800 they are
        // 0.556 and 0.417, so the canvas is 600 / 0.417 = 1440 wide and keeps its height of 1920.
        Assert.Equal(canvasW, full.CanvasRect.Width, 1);
        Assert.Equal(canvasH, full.CanvasRect.Height, 1);
        Assert.Equal(canvasH, top.CanvasRect.YMax, 1);
        // The pointer at the view's top-right corner is the canvas's top-right corner.
        ui.Backend.SetPointer(new Vector2(viewW, viewH), false);
        ui.Frame();
        Assert.Equal(new Vector2(canvasW, canvasH), UiInput.PointerCanvasPosition);
    }

    [Fact]
    public void Rotation_and_scale_come_from_the_transform()
    {
        using var ui = TestHost.WithCanvas();
        var needle = ui.Rect("needle", size: new Vector2(20, 200));
        needle.Pivot = new Vector2(0.5f, 0f);
        needle.Rotation = -90f; // tip points right
        ui.Frame();
        // Local points are measured from the pivot, here the needle's bottom middle at the canvas
        // centre, so (0, 200) is the tip.
        var tip = needle.LocalToCanvas(new Vector2(0, 200));
        Assert.Equal(540 + 200, tip.X, 2);
        Assert.Equal(960, tip.Y, 2);
        // The angle is read back within a full turn, so -90 comes out as 270. Code that compares
        // rotations must expect that.
        Assert.Equal(270f, needle.Rotation, 2);
        needle.Rotation = 0; needle.Scale = new Vector2(2, 0.5f);
        tip = needle.LocalToCanvas(new Vector2(0, 200));
        // The vertical scale of 0.5 halves the needle's 200 units. The pivot stays put, and no
        // frame is needed before reading the point.
        Assert.Equal(960 + 100, tip.Y, 2);
    }
}
