using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

/// <summary>Covers the rebuilding of the stage between runs: a navy cover closes in from the edges towards
/// the centre, the logo pops in the last opening, the stage of the stored level is rebuilt behind it, the
/// next state is entered and the cover opens again. All on real time, so it runs with the clock stopped.</summary>
public class UITransition : Component
{
    /// <summary>
    /// At this scale the hole, 400 units wide at scale 1, is 2400 units wide.
    /// </summary>
    public const float ZoomScale = 6f;

    public Image? background;
    public Image? logo;

    private CanvasGroup? _logoGroup;
    private CanvasGroup? _backgroundGroup;
    private Image? _fade;
    // The latest transition started: one that ends while a newer one covers the view leaves the screen up.
    private int _latest;

    /// <summary>Back to the menu.</summary>
    public void StartTransition(bool loadstage, float delay) { _latest++; StartCoroutine(_StartTransition(loadstage, delay)); }

    /// <summary>Straight into a run.</summary>
    public void StartTransition(float delay, bool retry) { _latest++; StartCoroutine(_StartTransition(delay, retry)); }

    /// <summary>A state change behind a plain fade.</summary>
    public void StartTransition(UISTATE state) { _latest++; StartCoroutine(_StartTransition(state)); }

    private void EndIfLatest(int run)
    {
        if (run == _latest) GameObject.SetActive(false);
    }

    /// <summary>
    /// Looked up on first use and then kept. Build adds the CanvasGroup that this relies on.
    /// </summary>
    private CanvasGroup? LogoGroup => _logoGroup ??= logo?.GetComponent<CanvasGroup>();
    private CanvasGroup? BackgroundGroup => _backgroundGroup ??= background?.GetComponent<CanvasGroup>();

    private IEnumerator _StartTransition(bool loadstage, float delay)
    {
        int run = _latest;
        yield return new WaitForSecondsRealtime(delay);
        ZoomIn();
        yield return new WaitForSecondsRealtime(0.5f);
        if (GameManager.Instance != null) yield return GameManager.Instance.LoadLevel(!loadstage);
        UIManager.Instance?.UIState(UISTATE.MENU, 0);
        FadeLogo(0f, 0.3f);
        yield return new WaitForSecondsRealtime(0.1f);
        ZoomOut(() => EndIfLatest(run));
    }

    private IEnumerator _StartTransition(float delay, bool retry)
    {
        int run = _latest;
        yield return new WaitForSecondsRealtime(delay);
        ZoomIn();
        yield return new WaitForSecondsRealtime(0.5f);
        if (GameManager.Instance != null) yield return GameManager.Instance.LoadLevel(!retry);
        UIManager.Instance?.UIState(UISTATE.INGAME, 0);
        FadeLogo(0f, 0.3f);
        yield return new WaitForSecondsRealtime(0.1f);
        ZoomOut(() =>
        {
            EndIfLatest(run);
            BeginRun();
        });
    }

    private IEnumerator _StartTransition(UISTATE state)
    {
        int run = _latest;
        // One flat layer: the cover is a ring with a plug in its hole, and the two overlapping at part strength
        // would draw a ghost of the ring over the view.
        if (BackgroundGroup is { } cover) { Tweens.Kill(cover); cover.Alpha = 0f; }
        var fade = _fade;
        if (fade != null)
        {
            Tweens.Kill(fade);
            fade.Color = fade.Color with { A = 0f };
            fade.GameObject.SetActive(true);
            fade.TweenFade(1f, 0.3f).SetUpdate(true);
        }
        yield return new WaitForSecondsRealtime(0.3f);
        UIManager.Instance?.UIState(state, 0);
        if (fade != null)
            fade.TweenFade(0f, 0.3f).SetUpdate(true).OnComplete(() =>
            {
                fade.GameObject.SetActive(false);
                if (BackgroundGroup is { } g) g.Alpha = 1f;
                EndIfLatest(run);
            });
        else EndIfLatest(run);
    }

    /// <summary>The run starts: logged, playing, music on, balls released (the end of the run transition).</summary>
    public static void BeginRun()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        AdsManager.Instance?.SendAnalytics("level_start", gm.LevelParams());
        gm.IsGameplay = true;
        AudioManager.Instance?.PlayBGM(true);
        gm.levelController?.UnfreezeBall();
    }

    private void ZoomIn()
    {
        // A fade still running (a state change just before) would leave this cover see-through.
        if (BackgroundGroup is { } group) { Tweens.Kill(group); group.Alpha = 1f; }
        if (_fade != null) { Tweens.Kill(_fade); _fade.GameObject.SetActive(false); }
        if (background == null) return;
        var t = background.Transform;
        Tweens.Kill(t);
        t.LocalScale = new Vector3(ZoomScale, ZoomScale, 1f);
        t.TweenScale(Vector3.One, 0.3f).SetUpdate(true).OnComplete(() =>
        {
            FadeLogo(1f, 0.2f);
            if (logo == null) return;
            Tweens.Kill(logo.Transform);
            logo.Transform.LocalScale = Vector3.One;
            logo.Transform.TweenPunchScale(new Vector3(0.4f, 0.4f, 0.4f), 0.2f, 10, 1f).SetUpdate(true);
        });
    }

    private void ZoomOut(Action done)
    {
        // With no cover to animate, the callback still runs, so the screen is hidden and the run
        // starts all the same.
        if (background == null) { done(); return; }
        Tweens.Kill(background.Transform);
        background.Transform.TweenScale(new Vector3(ZoomScale, ZoomScale, 1f), 0.3f).SetUpdate(true).OnComplete(done);
    }

    private void FadeLogo(float alpha, float seconds)
    {
        // The previous fade is stopped first, so a fade-out never competes with an unfinished
        // fade-in.
        if (LogoGroup is { } g) { Tweens.Kill(g); g.TweenFade(alpha, seconds).SetUpdate(true); }
    }

    // Layout -------------------------------------------------------------------------------------------

    private const float HoleSquare = 1000f;

    /// <summary>The "Transition" screen.</summary>
    public static GameObject Build()
    {
        var root = UIKit.Screen(ScreenNames.Transition);
        var ui = root.AddComponent<UITransition>();

        // A square with a round hole, edged by four wide bands: at scale 6 the hole shows the whole view,
        // at scale 1 only the middle, where the logo pops.
        var cover = UIKit.Picture(root.Transform, "Background", HoleSprite.Value, UIKit.Navy).At(UIKit.Center, Vector2.Zero, new Vector2(HoleSquare, HoleSquare));
        cover.RaycastTarget = true;
        cover.GameObject.AddComponent<CanvasGroup>();
        const float band = 3000f;
        foreach (var (pos, size) in new[]
        {
            (new Vector2(0, (HoleSquare + band) / 2), new Vector2(HoleSquare + 2 * band, band)),
            (new Vector2(0, -(HoleSquare + band) / 2), new Vector2(HoleSquare + 2 * band, band)),
            (new Vector2(-(HoleSquare + band) / 2, 0), new Vector2(band, HoleSquare)),
            (new Vector2((HoleSquare + band) / 2, 0), new Vector2(band, HoleSquare)),
        })
            UIKit.Picture(cover.Transform, "Band", null, UIKit.Navy).At(UIKit.Center, pos, size).RaycastTarget = true;
        ui.background = cover;
        var fade = UIKit.Picture(root.Transform, "Fade", null, UIKit.Navy);
        fade.RectTransform.Stretch();
        fade.RaycastTarget = true;
        fade.GameObject.SetActive(false);
        ui._fade = fade;

        var rim = UIKit.Picture(root.Transform, "Logo", SpriteLibrary.Circle(), Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(430, 430));
        var group = rim.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        UIKit.Picture(rim.Transform, "Disc", SpriteLibrary.Circle(), UIKit.Orange).At(UIKit.Center, Vector2.Zero, new Vector2(400, 400));
        UIKit.Picture(rim.Transform, "Shine", SpriteLibrary.Circle(), new Color(1, 1, 1, 0.25f)).At(UIKit.Center, new Vector2(-80, 90), new Vector2(120, 120));
        UIKit.Fit(UIKit.Label(rim.Transform, "Merge", "MERGE", 100, UIKit.Gold, outline: 8f)).At(UIKit.Center, new Vector2(0, 50), new Vector2(360, 120));
        UIKit.Fit(UIKit.Label(rim.Transform, "Roll", "ROLL", 100, Color.White, outline: 8f)).At(UIKit.Center, new Vector2(0, -60), new Vector2(360, 120));
        ui.logo = rim;
        return root;
    }

    /// <summary>
    /// Made on first use and then shared, so the pixel loop runs once.
    /// </summary>
    private static readonly Lazy<Sprite> HoleSprite = new(() =>
    {
        const int size = 512;
        // A radius of 102.4 of 512 pixels; stretched over HoleSquare that is 200 units.
        float hole = size * 0.2f;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's middle, hence the 0.5, so the circle is centred on the
                // texture.
                float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
                int i = (y * size + x) * 4;
                // White, so that the picture's colour alone decides the tint.
                px[i] = px[i + 1] = px[i + 2] = 255;
                // A one-pixel soft edge: alpha is 0 up to a distance of 101.9, about half at 102.4
                // and 255 from 102.9 on.
                px[i + 3] = (byte)(Math.Clamp(d - hole + 0.5f, 0f, 1f) * 255f);
            }
        return Sprite.FromPixels(size, size, px, default, "transition-hole");
    });
}
