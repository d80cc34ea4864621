/*
 * Shows the progress of the boot and then takes itself off the screen. Build assembles the
 * backdrop, titles, label and slider and assigns the last two to the component; Awake starts the
 * dot cycle and zeroes the bar. Progress arrives through AddLoadingBar, which keeps the total in
 * _currValue while a tween moves the slider. FadeAnimation, or _FadeAnimation run as a coroutine,
 * plays the close, waits CloseSeconds and deactivates the object.
 */
using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The boot's loading screen: the game's name over the ball-and-track motif, a "Loading" label
/// whose dots cycle, the bar the boot advances in steps, and a 0.67 s "Close" that fades and lifts it out.</summary>
public class UILoading : Component
{
    /// <summary>
    /// Used both for the screen's close timing in Build and for the wait in _FadeAnimation, so the
    /// object is deactivated as the motion ends rather than in the middle of it.
    /// </summary>
    public const float CloseSeconds = 0.67f;

    private Animator? _anim;
    public Text? loading;
    public Slider? loadingBar;
    private float _currValue;

    /// <summary>Running total of the bar steps.</summary>
    public float currValue => _currValue;

    protected override void Awake()
    {
        _anim = GetComponent<Animator>();
        StartCoroutine(Label());
        if (loadingBar != null) loadingBar.Value = 0;
    }

    /// <summary>
    /// One pass shows four texts for 0.75 s each, 3 s in all, then starts a new coroutine of itself
    /// to repeat. The label is checked at each step, so a missing one only skips the write.
    /// </summary>
    private IEnumerator Label()
    {
        foreach (var text in new[] { "Loading", "Loading.", "Loading..", "Loading..." })
        {
            if (loading != null) loading.Value = text;
            yield return new WaitForSeconds(0.75f);
        }
        StartCoroutine(Label());
    }

    /// <summary>One bar step: the total grows by <paramref name="value"/> and the bar heads for the new
    /// total plus the same step once more.</summary>
    public void AddLoadingBar(float value)
    {
        // Rounded to the step's precision so that the tenths of a boot add up to exactly 1.
        _currValue = MathF.Round(_currValue + value, 4);
        if (loadingBar == null) return;
        // The last step's tween may still be running; left alive, it would move the same slider as
        // the new one.
        Tweens.Kill(loadingBar);
        // With steps of 0.1, the first call stores 0.1 and heads for 0.2, so the bar runs one step
        // ahead of the total; the tenth stores 1 and asks for 1.1.
        loadingBar.TweenValue(_currValue + value, 0.3f);
    }

    public void FadeAnimation() => StartCoroutine(_FadeAnimation());

    public IEnumerator _FadeAnimation()
    {
        _anim?.Play(UiScreen.CloseState);
        yield return new WaitForSeconds(CloseSeconds);
        GameObject.SetActive(false);
    }

    // Layout -------------------------------------------------------------------------------------------

    private static readonly Color SkyTop = Color.FromBytes(18, 24, 58);
    private static readonly Color SkyBottom = Color.FromBytes(58, 74, 150);

    /// <summary>The "Loading" screen.</summary>
    public static GameObject Build()
    {
        // No dimmer is wanted, because the sky image added to the root below fills the screen and
        // takes the touches itself.
        var screen = UIKit.AnimatedScreen(ScreenNames.Loading, dim: false);
        screen.OpenInstantly = true;
        screen.CloseSeconds = CloseSeconds;
        screen.ClosedScale = 1f;
        screen.CloseLift = 160f;
        var root = screen.GameObject;
        var sky = root.AddComponent<Image>();
        sky.Sprite = SpriteLibrary.VerticalGradient(SkyTop, SkyBottom);
        sky.RaycastTarget = true;
        var ui = root.AddComponent<UILoading>();
        var body = screen.Body!.Transform;

        Motif(body);
        var title = UIKit.Title(body, "Title", "MERGE", new Vector2(0, 520), new Vector2(900, 190), 190);
        title.OutlineWidth = 12f;
        var roll = UIKit.Title(body, "Title2", "ROLL", new Vector2(0, 350), new Vector2(900, 190), 190);
        roll.Color = Color.White;
        roll.OutlineWidth = 12f;

        // Left-aligned so that the word stays in place while the dots come and go; centred text
        // would shift at each step.
        ui.loading = UIKit.Label(body, "Loading", "Loading", 64, Color.White, TextAlignment.MiddleLeft).At(UIKit.Center, new Vector2(-150, -470), new Vector2(420, 90));
        var bar = UIKit.Node(body, "Bar").At(UIKit.Center, new Vector2(0, -580), new Vector2(760, 72));
        UIKit.Panel(bar.Transform, "Frame", Color.White, 36).RectTransform.Stretch(-8, -8, -8, -8);
        UIKit.Panel(bar.Transform, "Back", UIKit.NavyDeep, 30).RectTransform.Stretch();
        var area = UIKit.Node(bar.Transform, "Fill Area");
        // The inset of 8 on each side turns the 760 by 72 bar into a 744 by 56 area, leaving an
        // edge of the dark back visible around the fill.
        area.Stretch(8, 8, 8, 8);
        var fill = UIKit.Panel(area.Transform, "Fill", UIKit.Gold, 26);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(0);
        ui.loadingBar = slider;
        return root;
    }

    // A strip of track with numbered balls rolling down it.
    private static void Motif(Transform parent)
    {
        // Wider than the 1080 canvas, so that the tilted strip still runs past both sides.
        var track = UIKit.Panel(parent, "Track", Color.FromBytes(236, 240, 255, 230), 40).At(UIKit.Center, new Vector2(0, -60), new Vector2(1300, 150));
        track.RectTransform.Rotation = 12f;
        UIKit.Panel(track.Transform, "Edge", Color.FromBytes(150, 168, 220), 20).At(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(1300, 26));
        var colors = new[] { Color.FromBytes(255, 86, 72), Color.FromBytes(255, 170, 40), Color.FromBytes(88, 206, 92), Color.FromBytes(60, 144, 240) };
        var numbers = new[] { "1", "2", "3", "4" };
        for (int i = 0; i < 4; i++)
        {
            // The tangent term follows the track's 12 degree tilt, so this angle and the rotation
            // above must change together. For the last ball x is 330, the slope adds about 70, and
            // y comes to about 98 with a diameter of 174.
            float x = -330 + i * 220, y = -60 + x * MathF.Tan(12f * MathF.PI / 180f) + 70 + i * 6;
            float d = 120 + i * 18;
            UIKit.Picture(parent, "Shadow" + i, SpriteLibrary.Circle(), new Color(0, 0, 0, 0.25f)).At(UIKit.Center, new Vector2(x + 8, y - 12), new Vector2(d, d * 0.9f));
            var ball = UIKit.Picture(parent, "Ball" + i, SpriteLibrary.Circle(), colors[i]).At(UIKit.Center, new Vector2(x, y), new Vector2(d, d));
            UIKit.Picture(ball.Transform, "Shine", SpriteLibrary.Circle(), new Color(1, 1, 1, 0.35f)).At(UIKit.Center, new Vector2(-d * 0.2f, d * 0.22f), new Vector2(d * 0.3f, d * 0.3f));
            UIKit.Label(ball.Transform, "Number", numbers[i], d * 0.5f, Color.White, outline: 4f);
        }
    }
}
