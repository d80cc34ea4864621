/*
 * Checks which UI element the pointer hits, and whether a tap becomes a click, when elements
 * overlap. Each test builds a canvas through TestHost, adds overlapping elements, then either asks
 * UiInput.RaycastAt for the topmost hit or sends a whole tap and reads a click counter. RaycastAt
 * takes view coordinates, so points given in canvas units go through UiInput.CanvasToView first,
 * while ui.Tap is handed the canvas point directly. Creation order matters throughout: among
 * siblings on one canvas, the element made later lies on top.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// The middle of the 1080 × 1920 canvas, in canvas units. Elements made without a position sit
    /// here, so a ray at this point meets the whole stack, and an added offset picks out the wider
    /// ones.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Later_sibling_wins_and_inactive_or_disabled_graphics_let_the_pointer_through()
    {
        using var ui = TestHost.WithCanvas();
        var back = ui.Image("back", size: new Vector2(400, 400));
        var front = ui.Image("front", size: new Vector2(200, 200));
        Assert.Same(front, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        // 150 units to the right is past front's half width of 100 but within back's 200, so only
        // back can answer.
        Assert.Same(back, UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(150, 0))));

        // The ways of taking front out of the ray are tried one at a time, and each is undone
        // before the next. Without the resets, a later assert would pass because of an earlier
        // switch.
        front.RaycastTarget = false;
        Assert.Same(back, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        front.RaycastTarget = true;
        front.Enabled = false;
        Assert.Same(back, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        front.Enabled = true;
        front.GameObject.SetActive(false);
        Assert.Same(back, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        back.GameObject.SetActive(false);
        Assert.Null(UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
    }

    [Fact]
    public void Transparent_full_screen_blocker_takes_every_press_until_it_goes()
    {
        using var ui = TestHost.WithCanvas();
        var button = ui.Button("play", size: new Vector2(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Made after the button, so it lies above it. Its colour is fully transparent, which shows
        // that hits depend on the rectangle and the flags, not on visible pixels.
        var blocker = ui.Image("Raycast");
        blocker.RectTransform.Stretch();
        blocker.Color = Color.Clear;

        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        // The swallowed tap still counts as being over the UI, so code that asks this can tell it
        // from a tap on the empty scene.
        Assert.True(UiInput.IsPointerOverUi);

        blocker.GameObject.SetActive(false);
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_without_blocking_lets_the_pointer_reach_what_lies_below()
    {
        using var ui = TestHost.WithCanvas();
        var button = ui.Button("under", size: new Vector2(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var overlay = ui.Rect("overlay");
        overlay.Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        // The overlay is a bare rectangle and this child is the graphic that stops the ray. The
        // group on the parent therefore has to act on its descendants for the second tap to get
        // through.
        ui.Image("dim", overlay.Transform).RectTransform.Stretch();

        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = false;
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_that_is_not_interactable_mutes_its_buttons_but_still_blocks()
    {
        using var ui = TestHost.WithCanvas();
        var panel = ui.Rect("panel", size: new Vector2(600, 600));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = ui.Button("ok", panel.Transform, size: new Vector2(300, 120));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        group.Interactable = false;
        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        // The click is muted but the press still belongs to the UI. Interactable and
        // BlocksRaycasts are separate: this one stops the reaction, the other lets the ray pass.
        Assert.True(UiInput.PressStartedOverUi);
        group.Interactable = true;
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Higher_sorting_order_canvas_is_on_top_regardless_of_creation_order()
    {
        using var ui = TestHost.WithCanvas();
        var top = new GameObject("Top").AddComponent<Canvas>();
        top.SortingOrder = 5;
        // The images are created in the order 5, -1, 0, so neither creation order nor its reverse
        // gives the expected result; only the sorting order does.
        var topImage = ui.Image("topImage", top.Transform, size: new Vector2(200, 200));
        var bottom = new GameObject("Bottom").AddComponent<Canvas>();
        bottom.SortingOrder = -1;
        ui.Image("bottomImage", bottom.Transform, size: new Vector2(400, 400));
        var mid = ui.Image("mid", size: new Vector2(300, 300)); // default canvas, order 0
        Assert.Same(topImage, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        // At 120 units topImage (half width 100) is missed, while mid (150) and bottomImage (200)
        // are both under the point. Order 0 beats -1, so mid answers.
        Assert.Same(mid, UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(120, 0))));
        // Going from 5 to -5 puts this canvas below both others, and the next raycast must see the
        // new order without a frame being run by the test.
        top.SortingOrder = -5;
        Assert.Same(mid, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
    }

    [Fact]
    public void Nested_canvas_with_override_sorting_lifts_a_button_above_a_later_overlay()
    {
        using var ui = TestHost.WithCanvas();
        var upgrade = ui.Button("upgrade", size: new Vector2(300, 120));
        int clicks = 0;
        upgrade.OnClick.AddListener(() => clicks++);
        var overlay = ui.Image("tutorial");
        overlay.RectTransform.Stretch();

        ui.Tap(Centre);
        Assert.Equal(0, clicks);

        var nested = upgrade.GameObject.AddComponent<Canvas>();
        ui.Tap(Centre);
        Assert.Equal(0, clicks); // a nested canvas alone draws in its parent's order

        nested.OverrideSorting = true;
        nested.SortingOrder = 2;
        ui.Tap(Centre);
        Assert.Equal(0, clicks); // drawn above, but it takes no input without a raycaster

        // The last piece: sorting above the overlay and a raycaster are both needed before the
        // button gets its tap.
        upgrade.GameObject.AddComponent<GraphicRaycaster>();
        ui.Tap(Centre);
        Assert.Equal(1, clicks);

        // With both components gone, the button falls back under the overlay. The count stays at 1
        // because the final tap is blocked again.
        GameObject.Destroy(upgrade.GetComponent<GraphicRaycaster>());
        GameObject.Destroy(nested);
        ui.Frame();
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Rotated_element_is_hit_in_its_own_frame()
    {
        using var ui = TestHost.WithCanvas();
        var bar = ui.Image("bar", size: new Vector2(400, 40));
        // A quarter turn makes the 400 × 40 bar reach 200 units up and down but only 20 to each
        // side. So 150 above the centre hits and 150 to the right misses; an unrotated test of the
        // rectangle would give the opposite.
        bar.RectTransform.Rotation = 90f;
        ui.Frame();
        Assert.Same(bar, UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(0, 150))));
        Assert.Null(UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(150, 0))));
    }

    [Fact]
    public void Labels_do_not_block_by_default()
    {
        using var ui = TestHost.WithCanvas();
        var button = ui.Button("b", size: new Vector2(300, 120));
        // The label covers the button exactly and is its child, so it would take the ray if text
        // were a target. The assert expects the button's own Image instead.
        var label = ui.Rect("label", button.Transform, size: new Vector2(300, 120)).GameObject.AddComponent<Text>();
        label.Value = "PLAY";
        var outside = ui.Rect("caption", size: new Vector2(300, 60), pos: new Vector2(0, 300)).GameObject.AddComponent<Text>();
        outside.Value = "Level 1";
        Assert.Same(button.GetComponent<Image>(), UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        Assert.Null(UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(0, 300))));
    }

    [Fact]
    public void Disabled_canvas_hides_its_tree_from_the_pointer_until_enabled_again()
    {
        using var ui = TestHost.WithCanvas();
        var img = ui.Image("img", size: new Vector2(200, 200));
        ui.Canvas.Enabled = false;
        Assert.Null(UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        ui.Canvas.Enabled = true;
        Assert.Same(img, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        // A disabled nested canvas hides just its subtree.
        var panel = ui.Rect("panel");
        var nested = panel.GameObject.AddComponent<Canvas>();
        var top = ui.Image("top", panel.Transform, size: new Vector2(100, 100));
        Assert.Same(top, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
        // The panel's canvas goes dark while the outer one stays enabled, so the ray falls through
        // top to img at the same point.
        nested.Enabled = false;
        Assert.Same(img, UiInput.RaycastAt(UiInput.CanvasToView(Centre)));
    }
}
