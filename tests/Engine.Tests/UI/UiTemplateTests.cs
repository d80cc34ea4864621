/*
 * Runs UI trees through their life cycle: a screen built from a template, a canvas destroyed, and
 * a button destroyed during a press. BuildScreen makes its tree from plain GameObjects, and the
 * template calls it to create the screen under the canvas. The other tests use TestHost's helpers.
 * Click counters show whether input still arrives after each change.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class UiTemplateTests
{
    private static GameObject BuildScreen(Action onPlay)
    {
        // Built off-scene, in the order screen code tends to use: component first, parent later.
        var root = new GameObject("MainMenu");
        var rt = root.AddComponent<RectTransform>();
        rt.Stretch();
        var play = new GameObject("Play");
        var prt = play.AddComponent<RectTransform>();
        // Anchor and pivot are both the bottom middle, so the button sits 200 units above the
        // lower edge, centred at any canvas width.
        prt.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(600, 180));
        play.Transform.SetParent(root.Transform, false);
        play.AddComponent<Image>();
        play.AddComponent<Button>().OnClick.AddListener(onPlay);
        return root;
    }

    [Fact]
    public void Screen_template_instantiated_under_the_canvas_lays_out_and_takes_clicks()
    {
        using var ui = TestHost.WithCanvas(600, 800); // wider than the reference: canvas 1440 × 1920
        int plays = 0;
        var template = new Template("Prefabs/UI/MainMenu", () => BuildScreen(() => plays++));
        var screen = template.Instantiate(ui.Canvas.Transform);
        ui.Frame();
        var play = screen.Transform.Find("Play")!.GameObject.GetComponent<RectTransform>()!;
        Assert.Equal(new Rect(0, 0, 1440, 1920), screen.GetComponent<RectTransform>()!.CanvasRect);
        // On the 1440 wide canvas the left edge is 720 - 300 = 420.
        Assert.Equal(new Rect(420, 200, 600, 180), play.CanvasRect);

        ui.Tap(TestHost.CenterOf(play));
        Assert.Equal(1, plays);

        screen.SetActive(false);
        ui.Tap(TestHost.CenterOf(play));
        Assert.Equal(1, plays);
        // The same point was over the button before, so this shows that a hidden screen no longer
        // counts as UI under the pointer.
        Assert.False(UiInput.IsPointerOverUi);
    }

    [Fact]
    public void Destroyed_canvas_stops_drawing_and_taking_input()
    {
        using var ui = TestHost.WithCanvas();
        var b = ui.Button("b", size: new Vector2(300, 120));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        GameObject.Destroy(ui.Canvas.GameObject);
        ui.Frame();
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(0, clicks);
        Assert.Null(UiInput.RaycastAt(UiInput.CanvasToView(new Vector2(540, 960))));
    }

    [Fact]
    public void Button_destroyed_while_held_gets_no_click_and_the_next_press_works()
    {
        using var ui = TestHost.WithCanvas();
        var a = ui.Button("a", size: new Vector2(300, 120));
        var under = ui.Button("under", size: new Vector2(300, 120));
        // Made second, so it would lie on top; moving it first puts it beneath a, and a takes the
        // press.
        under.Transform.SetAsFirstSibling();
        int ca = 0, cu = 0;
        a.OnClick.AddListener(() => ca++);
        under.OnClick.AddListener(() => cu++);
        ui.Pointer(new Vector2(540, 960), true);
        GameObject.Destroy(a.GameObject);
        // The pointer stays down after the button is gone, then is released. The release must not
        // click under, because the press did not begin on it.
        ui.Pointer(new Vector2(540, 960), true);
        ui.Pointer(new Vector2(540, 960), false);
        Assert.Equal((0, 0), (ca, cu));
        // A new press shows that no reference to the destroyed button is holding up input.
        ui.Tap(new Vector2(540, 960));
        Assert.Equal(1, cu);
    }
}
