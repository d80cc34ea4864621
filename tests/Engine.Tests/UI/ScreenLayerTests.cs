/*
 * Tests the opening and closing of UiScreen, the placement done by LayoutGroup, and the clipping
 * of pointer hits by RectMask. The screen tests share the Screen helper and step frames by hand,
 * since a screen needs several frames to settle after it is shown or closed. The layout tests call
 * Apply directly and check child centres relative to the middle of the group, with y rising, so no
 * frame has to run.
 */
using System.Numerics;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class ScreenLayerTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// Builds the smallest full screen: a stretched root with the UiScreen, a stretched Body
    /// assigned to it, and one button named "ok" inside the Body. Body is set before the caller
    /// runs a frame, so the opening starts with it in place.
    /// </summary>
    private static UiScreen Screen(TestHost ui, string name)
    {
        var rt = ui.Rect(name);
        rt.Stretch();
        var screen = rt.GameObject.AddComponent<UiScreen>();
        var body = ui.Rect("Body", rt.Transform);
        body.Stretch();
        screen.Body = body;
        ui.Button("ok", body.Transform, size: new Vector2(300, 120));
        return screen;
    }

    [Fact]
    public void A_screen_opens_and_closes_on_real_time_with_the_game_clock_stopped()
    {
        using var ui = TestHost.WithCanvas();
        // With the game clock at zero, anything driven by scaled time would stand still, so the
        // screen can only reach IsOpen below by using real time.
        ui.Host.Time.TimeScale = 0;
        var screen = Screen(ui, "Menu");
        ui.Frame();
        Assert.False(screen.IsOpen);
        Assert.False(screen.IsSettled);
        // Thirty frames are meant to outlast the transition. The single frame before them is what
        // catches the screen partway.
        for (int i = 0; i < 30; i++) ui.Frame();
        Assert.True(screen.IsOpen);

        screen.Close();
        ui.Frame();
        Assert.False(screen.IsSettled);
        for (int i = 0; i < 30; i++) ui.Frame();
        Assert.True(screen.IsSettled);
        // A settled, closed screen must also be fully faded; IsSettled alone holds for an open
        // screen as well.
        Assert.Equal(0f, screen.Group!.Alpha, 3);
    }

    [Fact]
    public void A_screen_hidden_halfway_through_closing_opens_fully_when_shown_again()
    {
        using var ui = TestHost.WithCanvas();
        var screen = Screen(ui, "Settings");
        for (int i = 0; i < 30; i++) ui.Frame();
        screen.Close();
        ui.Frame();
        ui.Frame();
        // Hidden after two frames of closing, so the fade is unfinished. Showing it again must
        // drop the pending close and start opening, or it would end up closed or stuck in between.
        screen.GameObject.SetActive(false);
        screen.GameObject.SetActive(true);
        for (int i = 0; i < 30; i++) ui.Frame();
        Assert.True(screen.IsOpen);
    }

    [Fact]
    public void An_opening_screen_takes_no_tap_and_its_buttons_still_look_ready()
    {
        using var ui = TestHost.WithCanvas();
        var screen = Screen(ui, "Lose");
        var ok = screen.GetComponentsInChildren<Button>().Single();
        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        var at = TestHost.CenterOf(ok.GetComponent<RectTransform>()!);
        ui.Frame();
        Assert.True(screen.IsOpening);
        // The two properties differ on purpose during the opening: the button refuses input, yet
        // reports that it should be drawn as ready.
        Assert.False(ok.IsInteractable());
        Assert.True(ok.LooksInteractable, "no grey flash while the screen grows");
        ui.Tap(at);
        Assert.Equal(0, clicks);
        // The tap lands on the screen, not on what lies under it.
        Assert.Same(screen.GameObject, UiInput.HoveredObject?.GetComponentInParent<UiScreen>()?.GameObject);

        // Stops as soon as the screen is open, and the cap of 30 keeps a screen that never opens
        // from hanging the run.
        for (int i = 0; i < 30 && !screen.IsOpen; i++) ui.Frame();
        Assert.False(screen.IsOpening);
        ui.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_are_found_by_name_only_while_shown()
    {
        using var ui = TestHost.WithCanvas();
        var screen = Screen(ui, "Leave");
        Assert.NotNull(UiScreen.FindActive(ui.Host.Scene, "ok"));
        Assert.Null(UiScreen.FindActive(ui.Host.Scene, "cancel"));
        Assert.Equal(new[] { "ok" }, screen.ActionNames());
        // Hiding the Body splits the two lookups: FindActive skips buttons that are not shown,
        // while ActionNames still lists them.
        screen.Body!.GameObject.SetActive(false);
        Assert.Null(UiScreen.FindActive(ui.Host.Scene, "ok"));
        Assert.Equal(new[] { "ok" }, screen.ActionNames());
    }

    [Fact]
    public void A_grid_places_cells_left_to_right_then_down_centred_in_the_group()
    {
        using var ui = TestHost.WithCanvas();
        var grid = ui.Rect("Grid", size: new Vector2(900, 700));
        var layout = grid.GameObject.AddComponent<LayoutGroup>();
        layout.Axis = LayoutAxis.Grid;
        layout.Columns = 3;
        layout.CellSize = new Vector2(200, 200);
        layout.Spacing = 50;
        layout.RowSpacing = 30;
        var cells = Enumerable.Range(0, 5).Select(i => ui.Rect("Cell" + i, grid.Transform)).ToArray();
        layout.Apply();
        // Three columns take 3 × 200 + 2 × 50 = 700, so the column centres are -250, 0 and 250.
        // Two rows take 2 × 200 + 30 = 430, so the row centres are 115 and -115.
        Assert.Equal(new Vector2(-250, 115), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(250, 115), cells[2].AnchoredPosition);
        // Index 4 is the second cell of the second row. It keeps that column's place, so a short
        // last row is not centred on its own.
        Assert.Equal(new Vector2(0, -115), cells[4].AnchoredPosition);
        Assert.Equal(new Vector2(200, 200), cells[4].Size);

        // A switched-off cell gives its place to the next.
        cells[1].GameObject.SetActive(false);
        layout.Apply();
        Assert.Equal(new Vector2(0, 115), cells[2].AnchoredPosition);
    }

    [Fact]
    public void A_row_keeps_child_sizes_and_spaces_them_evenly()
    {
        using var ui = TestHost.WithCanvas();
        var row = ui.Rect("Row", size: new Vector2(900, 200));
        var layout = row.GameObject.AddComponent<LayoutGroup>();
        layout.Spacing = 20;
        var a = ui.Rect("A", row.Transform, size: new Vector2(100, 50));
        var b = ui.Rect("B", row.Transform, size: new Vector2(300, 50));
        layout.Apply();
        // No Axis is set, and the children run horizontally. The content is 100 + 20 + 300 = 420
        // wide and starts at -210, so A's centre is -210 + 50 = -160 and B's is -210 + 120 + 150 =
        // 60.
        Assert.Equal(-160f, a.AnchoredPosition.X, 3);
        Assert.Equal(60f, b.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_column_puts_back_a_moved_child_and_leaves_the_ones_in_place_untouched()
    {
        using var ui = TestHost.WithCanvas();
        var column = ui.Rect("Column", size: new Vector2(400, 400));
        var layout = column.GameObject.AddComponent<LayoutGroup>();
        layout.Axis = LayoutAxis.Vertical;
        layout.Spacing = 30;
        var a = ui.Rect("A", column.Transform, size: new Vector2(300, 120));
        var b = ui.Rect("B", column.Transform, size: new Vector2(300, 150));
        layout.Apply();
        // The content is 120 + 30 + 150 = 300 high and starts at 150, so A's centre is 150 - 60 =
        // 90 and B's is 150 - 150 - 75 = -75.
        Assert.Equal((90f, -75f), (a.AnchoredPosition.Y, b.AnchoredPosition.Y));
        // Untouched children keep their transforms as they are, so nothing is redrawn for a layout that stands.
        int aVersion = a.Transform.Version;
        b.AnchoredPosition = new Vector2(0, 500);
        // Read after the move, so a later difference can only come from Apply writing the position
        // back.
        int bVersion = b.Transform.Version;
        layout.Apply();
        Assert.Equal(aVersion, a.Transform.Version);
        Assert.NotEqual(bVersion, b.Transform.Version);
        Assert.Equal(-75f, b.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_mask_stops_the_pointer_outside_its_rectangle()
    {
        using var ui = TestHost.WithCanvas();
        var view = ui.Rect("View", size: new Vector2(400, 200));
        view.GameObject.AddComponent<RectMask>();
        var inside = ui.Button("inside", view.Transform, size: new Vector2(100, 100));
        // Spans 150 to 450 units right of the centre, while the mask ends at 200. At 180 both
        // contain the point; at 300 only the button does, so the mask must reject it.
        var spill = ui.Button("spill", view.Transform, pos: new Vector2(300, 0), size: new Vector2(300, 100));
        Assert.Same(inside.GameObject, UiInput.RaycastAt(UiInput.CanvasToView(Centre))!.GameObject);
        // The part of the spilling button inside the mask still takes the pointer; the rest does not.
        Assert.Same(spill.GameObject, UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(180, 0)))!.GameObject);
        Assert.Null(UiInput.RaycastAt(UiInput.CanvasToView(Centre + new Vector2(300, 0))));
    }
}
