/*
 * Checks buttons, toggles, sliders and drag catchers by sending pointer input through a TestHost
 * with a canvas. Controls are built with the host's helpers, listeners record what they hear, and
 * Pointer or Tap moves the input on in canvas coordinates. Where several changes must fall within
 * one frame, a test feeds the backend directly, converts to view coordinates and runs the frame
 * itself. Assertions follow the individual steps, so the order of pointer calls is part of what is
 * tested.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Controls made without a position are centred on this canvas point, so a press here hits
    /// them.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void Button_clicks_on_release_over_itself_only()
    {
        using var ui = TestHost.WithCanvas();
        var a = ui.Button("a", size: new Vector2(300, 120));
        var b = ui.Button("b", pos: new Vector2(0, -400), size: new Vector2(300, 120));
        int ca = 0, cb = 0;
        a.OnClick.AddListener(() => ca++);
        b.OnClick.AddListener(() => cb++);

        ui.Pointer(Centre, true);
        Assert.Equal(0, ca); // nothing on press
        Assert.True(a.IsPressed);
        // Still inside the button, which reaches 150 to each side and 60 up and down, so this is
        // the same press.
        ui.Pointer(Centre + new Vector2(20, 10), true);
        ui.Pointer(Centre + new Vector2(20, 10), false);
        Assert.Equal(1, ca);

        // Press on a, release on b: neither clicks.
        ui.Pointer(Centre, true);
        ui.Pointer(Centre + new Vector2(0, -400), true);
        // Holds if either part is dropped: the button may stay the pressed one while the pointer
        // is away, but must not look pressed as well.
        Assert.False(a.IsPressed && a.CurrentTint == a.PressedColor);
        ui.Pointer(Centre + new Vector2(0, -400), false);
        Assert.Equal((1, 0), (ca, cb));

        // Press on a, slide off and back, release on a: clicks.
        ui.Pointer(Centre, true);
        // (50, 50) lies outside both buttons. Leaving does not cancel the press; where it is
        // released decides.
        ui.Pointer(new Vector2(50, 50), true);
        ui.Pointer(Centre, true);
        ui.Pointer(Centre, false);
        Assert.Equal(2, ca);

        // Press outside, release on a: no click.
        ui.Pointer(new Vector2(50, 50), true);
        ui.Pointer(Centre, true);
        ui.Pointer(Centre, false);
        Assert.Equal(2, ca);
    }

    /// <summary>
    /// Records the order of the calls it gets and the positions of press and release, so a test can
    /// compare the whole swipe at once.
    /// </summary>
    private sealed class Catcher : Component, IDragCatcher
    {
        public readonly List<string> Events = new();
        public Vector2 PressedAt, ReleasedAt;
        public void OnPointerDown(PointerEvent e) { Events.Add("down"); PressedAt = e.Position; }
        public void OnDrag(PointerEvent e) => Events.Add("drag");
        public void OnPointerUp(PointerEvent e) { Events.Add("up"); ReleasedAt = e.Position; }
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
    }

    [Fact]
    public void A_press_that_travels_inside_a_drag_catcher_becomes_its_swipe_and_clicks_nothing()
    {
        using var ui = TestHost.WithCanvas();
        var page = ui.Image("page", size: new Vector2(900, 600));
        var catcher = page.GameObject.AddComponent<Catcher>();
        var button = ui.Button("button", page.Transform, size: new Vector2(300, 200));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // A tap with a little wobble is still the button's.
        ui.Pointer(Centre, true);
        // Half the slop is too little travel to count as a drag, so the catcher hears nothing, not
        // even the press.
        ui.Pointer(Centre + new Vector2(IDragCatcher.Slop * 0.5f, 0), true);
        ui.Pointer(Centre + new Vector2(IDragCatcher.Slop * 0.5f, 0), false);
        Assert.Equal(1, clicks);
        Assert.Empty(catcher.Events);

        // A swipe that ends back on the button: the catcher's, from where the press began; no click.
        ui.Pointer(Centre, true);
        // This is beyond the slop and also off the button, which is 150 wide on each side. The
        // catcher takes over and the button loses its press.
        ui.Pointer(Centre + new Vector2(-200, 10), true);
        Assert.False(button.IsPressed);
        // Back over the button: a plain press would click on release here, but the swipe has
        // already been handed over.
        ui.Pointer(Centre + new Vector2(-30, 10), true);
        ui.Pointer(Centre + new Vector2(-30, 10), false);
        Assert.Equal(1, clicks);
        // The catcher gets its "down" late, once the travel is known, and no "click" follows the
        // "up".
        Assert.Equal(new[] { "down", "drag", "drag", "up" }, catcher.Events);
        // The late "down" carries the point where the press began, not the one where the slop was
        // passed.
        Assert.Equal(Centre, catcher.PressedAt);
        Assert.Equal(Centre + new Vector2(-30, 10), catcher.ReleasedAt);

        // A slider inside a catcher keeps its own drags.
        catcher.Events.Clear();
        // The button covers the middle of the page; hiding it lets the press reach the slider.
        button.GameObject.SetActive(false);
        var slider = ui.Image("slider", page.Transform, size: new Vector2(600, 100)).GameObject.AddComponent<Slider>();
        ui.Pointer(Centre, true);
        ui.Pointer(Centre + new Vector2(200, 0), true);
        ui.Pointer(Centre + new Vector2(200, 0), false);
        Assert.Empty(catcher.Events);
        Assert.True(slider.Value > 0.5f, $"the slider moved to {slider.Value}");
    }

    [Fact]
    public void Button_clicks_on_a_press_and_release_within_one_frame()
    {
        using var ui = TestHost.WithCanvas();
        var a = ui.Button("a", size: new Vector2(300, 120));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        // Press and release both arrive before the frame runs, so a control that looked just at
        // the pointer's final state would miss the click.
        ui.Backend.Click(UiInput.CanvasToView(Centre));
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.False(a.IsPressed);

        // Held, lifted and touched again before the next frame: the first press clicks, the second holds.
        ui.Pointer(Centre, true);
        // Two changes are set without a frame between them. The lift has to finish the first press
        // as a click and the new touch has to start a press of its own, which clicks on the last
        // release.
        ui.Backend.SetPointer(UiInput.CanvasToView(Centre), false);
        ui.Backend.SetPointer(UiInput.CanvasToView(Centre), true);
        ui.Frame();
        Assert.Equal(2, clicks);
        Assert.True(a.IsPressed);
        ui.Pointer(Centre, false);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Button_that_turns_non_interactable_while_held_does_not_click()
    {
        using var ui = TestHost.WithCanvas();
        var a = ui.Button("a", size: new Vector2(300, 120));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        ui.Pointer(Centre, true);
        // Interactable is turned off between press and release, so it has to be checked at release
        // as well as at press.
        a.Interactable = false;
        ui.Pointer(Centre, false);
        Assert.Equal(0, clicks);
        ui.Tap(Centre);
        Assert.Equal(0, clicks);
        a.Interactable = true;
        // A fresh tap works again and counts once, so nothing of the broken-off press is left
        // over.
        ui.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Click_runs_before_the_frame_updates_and_press_over_ui_is_reported()
    {
        using var ui = TestHost.WithCanvas();
        var a = ui.Button("a", size: new Vector2(300, 120));
        // The probe reads the flag in its Update during the frame of the press itself, so input
        // must be handled before components update.
        var probe = new GameObject("probe").AddComponent<OverUiProbe>();
        ui.Pointer(new Vector2(100, 100), true);
        Assert.False(probe.SawPressOverUi);
        ui.Pointer(new Vector2(100, 100), false);
        ui.Pointer(Centre, true);
        Assert.True(probe.SawPressOverUi);
        ui.Pointer(Centre, false);
    }

    /// <summary>
    /// Samples the flag in frames where the button goes down, so the field keeps the answer for the
    /// latest press.
    /// </summary>
    private sealed class OverUiProbe : Component
    {
        public bool SawPressOverUi;
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown()) SawPressOverUi = UiInput.PressStartedOverUi;
        }
    }

    [Fact]
    public void Toggle_group_keeps_exactly_one_on()
    {
        using var ui = TestHost.WithCanvas();
        var group = ui.Rect("group").GameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var img = ui.Image($"t{i}", pos: new Vector2(-300 + 300 * i, 0), size: new Vector2(200, 200));
            var check = ui.Image($"check{i}", img.Transform, size: new Vector2(100, 100));
            // The check mark lies on top of the toggle's image; as a raycast target it would take
            // the taps meant for the toggle.
            check.RaycastTarget = false;
            var t = img.GameObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            // A for loop shares one i among its lambdas, so without this copy the listeners would
            // all log 3.
            int id = i;
            t.OnValueChanged.AddListener(on => log.Add($"{id}:{on}"));
            toggles[i] = t;
        }
        toggles[0].IsOn = true;
        ui.Frame();
        // The other toggles were off already, so they report no change.
        Assert.Equal(new[] { "0:True" }, log);
        Assert.True(toggles[0].Graphic!.Enabled);
        Assert.False(toggles[1].Graphic!.Enabled);

        log.Clear();
        ui.Tap(TestHost.CenterOf(toggles[2].GetComponent<RectTransform>()!));
        // The toggle going off reports before the one coming on.
        Assert.Equal(new[] { "0:False", "2:True" }, log);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn));
        Assert.Same(toggles[2], group.ActiveToggle);

        // Clicking the one that is on does not switch it off.
        log.Clear();
        ui.Tap(TestHost.CenterOf(toggles[2].GetComponent<RectTransform>()!));
        Assert.Empty(log);
        Assert.True(toggles[2].IsOn);

        // With switching off allowed, the same tap that did nothing above clears the group.
        group.AllowSwitchOff = true;
        ui.Tap(TestHost.CenterOf(toggles[2].GetComponent<RectTransform>()!));
        Assert.Equal(new[] { "2:False" }, log);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Toggle_without_group_flips_and_silent_set_calls_no_listener()
    {
        using var ui = TestHost.WithCanvas();
        var img = ui.Image("sound", size: new Vector2(200, 100));
        var t = img.GameObject.AddComponent<Toggle>();
        var calls = new List<bool>();
        t.OnValueChanged.AddListener(calls.Add);
        // Sets the state without calling the listener, so the first tap then turns the toggle off
        // and the second on.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.IsOn);
        Assert.Empty(calls);
        ui.Tap(Centre);
        ui.Tap(Centre);
        Assert.Equal(new[] { false, true }, calls);
        t.Interactable = false;
        ui.Tap(Centre);
        Assert.True(t.IsOn);
    }

    /// <summary>
    /// Builds a slider 800 wide around the canvas centre, so it spans x 140 to 940. The fill area
    /// takes the full width and the handle area is 20 narrower at each end, which gives fill and
    /// handle different scales.
    /// </summary>
    private static Slider MakeSlider(TestHost ui, out RectTransform fill, out RectTransform handle)
    {
        var bg = ui.Image("slider", size: new Vector2(800, 60));
        var slider = bg.GameObject.AddComponent<Slider>();
        var fillArea = ui.Rect("Fill Area", bg.Transform); fillArea.Stretch();
        // With no size of its own, the fill gets its extent from its anchors, which follow the
        // value.
        fill = ui.Image("Fill", fillArea.Transform).RectTransform; fill.SizeDelta = Vector2.Zero;
        var handleArea = ui.Rect("Handle Slide Area", bg.Transform); handleArea.Stretch(20, 0, 20, 0);
        handle = ui.Image("Handle", handleArea.Transform, size: new Vector2(60, 0)).RectTransform;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void Slider_value_follows_a_drag_along_its_slide_area()
    {
        using var ui = TestHost.WithCanvas();
        var slider = MakeSlider(ui, out var fill, out var handle);
        slider.MinValue = 0; slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // Slide area: x from 140 + 20 to 940 - 20, i.e. 160..920 (760 wide).
        ui.Pointer(new Vector2(160 + 190, 960), true);
        // 190 of 760 is a quarter of the way, so 2.5 on a range of 0 to 10; 570 gives 7.5.
        Assert.Equal(2.5f, slider.Value, 3);
        ui.Pointer(new Vector2(160 + 570, 980), true);
        Assert.Equal(7.5f, slider.Value, 3);
        ui.Pointer(new Vector2(2000, 980), true); // past the end clamps
        Assert.Equal(10f, slider.Value, 3);
        ui.Pointer(new Vector2(2000, 980), false);
        // Three moves give three reports, and the release adds none.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values.Select(v => MathF.Round(v, 3)));

        slider.Value = 4f;
        ui.Frame();
        Assert.Equal(new Vector2(0.4f, 1f), fill.AnchorMax);
        // The fill is measured over 800 and ends at 460, while the handle is measured over 760 and
        // sits at 464.
        Assert.Equal(140 + 0.4f * 800, fill.CanvasRect.XMax, 2);
        Assert.Equal(160 + 0.4f * 760, TestHost.CenterOf(handle).X, 2);

        slider.WholeNumbers = true;
        // A third of the way would be 3.3; whole numbers round it to 3.
        ui.Pointer(new Vector2(160 + 760 * 0.33f, 960), true);
        ui.Pointer(new Vector2(160 + 760 * 0.33f, 960), false);
        Assert.Equal(3f, slider.Value);

        slider.Interactable = false;
        ui.Pointer(new Vector2(900, 960), true);
        ui.Pointer(new Vector2(900, 960), false);
        Assert.Equal(3f, slider.Value);
    }

    [Fact]
    public void Failing_click_listener_is_reported_and_fails_the_test_host()
    {
        using var ui = TestHost.WithCanvas();
        var a = ui.Button("a", size: new Vector2(300, 120));
        a.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Pointer(Centre, true);
        // The release is fed by hand so that the listener throws inside the Tick under
        // Assert.Throws and not in a helper call before it.
        ui.Backend.SetPointer(UiInput.CanvasToView(Centre), false);
        ui.Backend.Advance(ui.Backend.FrameSeconds);
        Assert.Throws<InvalidOperationException>(() => ui.Host.Tick());
        // The error is logged as well as thrown.
        Assert.True(ui.Host.Log.Contains("boom"));
    }
}
