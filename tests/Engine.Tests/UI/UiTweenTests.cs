/*
 * Checks the tween extensions of UI components by starting tweens on a headless canvas, running
 * simulated time and reading the properties back. The tests cover the end values, stopping one
 * component's tweens midway, and a world-space move of a rectangle. Run times are chosen against
 * durations and delays, so changing either means recalculating the other.
 */
using System.Numerics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Ui_tweens_reach_their_end_values()
    {
        using var ui = TestHost.WithCanvas();
        var img = ui.Image("bar", size: new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        var label = ui.Rect("label").GameObject.AddComponent<Text>();
        var group = img.GameObject.AddComponent<CanvasGroup>();
        var slider = img.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10;
        img.TweenFillAmount(0.75f, 0.5f);
        img.TweenColor(new Color(1, 0, 0, 0.5f), 0.5f);
        label.TweenFade(0f, 0.5f);
        group.TweenFade(0.25f, 0.5f);
        img.RectTransform.TweenAnchorPos(new Vector2(100, -50), 0.5f);
        img.RectTransform.TweenSizeDelta(new Vector2(300, 20), 0.5f);
        slider.TweenValue(8f, 0.5f);
        // The tweens above last 0.5 s, so 0.7 s takes them past their end.
        HeadlessBackend.RunFor(ui.Host, 0.7);
        Assert.Equal(0.75f, img.FillAmount, 4);
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.Color);
        Assert.Equal(0f, label.Color.A, 4);
        Assert.Equal(0.25f, group.Alpha, 4);
        Assert.Equal(new Vector2(100, -50), img.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(300, 20), img.RectTransform.SizeDelta);
        Assert.Equal(8f, slider.Value, 4);

        img.RectTransform.TweenAnchorPosX(0f, 0.2f);
        // The delay starts Y as X ends. At 0.21 s Y is about 0.01 s into its 0.2 s, which at a
        // steady pace is 2.5 of the 50 units; the range below leaves room for easing and frame
        // steps.
        img.RectTransform.TweenAnchorPosY(0f, 0.2f).SetDelay(0.2f);
        HeadlessBackend.RunFor(ui.Host, 0.21);
        Assert.Equal(0f, img.RectTransform.AnchoredPosition.X, 3);
        Assert.InRange(img.RectTransform.AnchoredPosition.Y, -50f, -35f); // the delayed one has barely begun
        HeadlessBackend.RunFor(ui.Host, 0.3);
        Assert.Equal(Vector2.Zero, img.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Killing_a_component_stops_its_tweens_where_they_are()
    {
        using var ui = TestHost.WithCanvas();
        var img = ui.Image("needle", size: new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        img.TweenFillAmount(1f, 1f).SetEase(Ease.Linear);
        var other = ui.Image("other");
        other.TweenFade(0f, 1f);
        HeadlessBackend.RunFor(ui.Host, 0.5);
        // Two tweens are running, but only the one on this image is stopped and counted.
        Assert.Equal(1, Tweens.Kill(img));
        float at = img.FillAmount;
        // Linear from 0 to 1 over one second gives about 0.5 at half time.
        Assert.InRange(at, 0.35f, 0.65f);
        HeadlessBackend.RunFor(ui.Host, 1);
        // Compared without tolerance, since even one more step would change the value.
        Assert.Equal(at, img.FillAmount);
        Assert.Equal(0f, other.Color.A, 4);
    }

    [Fact]
    public void World_space_move_of_a_coin_lands_on_the_balance_icon_and_stays_there()
    {
        using var ui = TestHost.WithCanvas();
        var burst = ui.Rect("coins", size: new Vector2(10, 10));
        var coin = ui.Image("coin", burst.Transform, size: new Vector2(60, 60));
        var icon = ui.Image("balance", size: new Vector2(80, 80));
        icon.RectTransform.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        // From the top right corner of a 1080 by 1920 canvas this is the point (960, 1830), which
        // is (420, 870) from the centre, the offset expected of the coin at the end.
        icon.RectTransform.AnchoredPosition = new Vector2(-120, -90);
        ui.Frame();
        // The target position is read once, at this call, so the icon has to be in place before
        // it.
        coin.Transform.TweenMove(icon.Transform.Position, 0.3f).SetDelay(0.3f);
        // Delay and duration end at 0.6 s; the frames after that would show the coin being pulled
        // back.
        HeadlessBackend.RunFor(ui.Host, 0.7);
        Assert.Equal(TestHost.CenterOf(icon.RectTransform), TestHost.CenterOf(coin.RectTransform));
        // The move went into the anchored position, so layout keeps the coin where it landed.
        Assert.Equal(new Vector2(1080 - 120 - 540, 1920 - 90 - 960), coin.RectTransform.AnchoredPosition);
    }
}
