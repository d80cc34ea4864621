using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.UI;

/// <summary>The head-up display of a run: level, progress along the track, the coins the run collected, and at the
/// finish the speed bar whose swinging needle the player taps to pick the speed of the run-out.</summary>
public class UIGameplay : Component
{
    /// <summary>Game seconds the player has to tap before the slow outcome applies.</summary>
    public const float TapTime = 0.6f;
    /// <summary>
    /// The needle swings this far to each side of upright, so its wrapped readings lie in 315 to
    /// 360 and 0 to 45, the range SpeedBarOutcome.ForAngle divides up.
    /// </summary>
    public const float SwingDegrees = 45f;

    public Text? level;
    public Image? fillProgress;
    public Transform? needle;
    public Text? nextLevel;
    public Text? coins;

    private bool _isTimer;
    private float _timer;
    private int _shownMoney = int.MinValue;
    private float _rolling;
    private float _popAt = -1f;
    private const float PopTime = 0.25f;

    public bool IsTimer => _isTimer;
    /// <summary>The whole speed-bar panel: the needle's parent.</summary>
    public GameObject? SpeedBarPanel => needle?.Parent?.GameObject;

    private static GameManager? GM => GameManager.Instance;

    public void EnableUI()
    {
        if (fillProgress != null) fillProgress.FillAmount = 0;
        int lv = GM?.Level ?? 1;
        if (level != null) level.Value = lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (nextLevel != null) nextLevel.Value = (lv + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        SpeedBarPanel?.SetActive(false);
        // EnableSpeedBar does not clear the timer, so this reset must come between two runs. A
        // leftover 0.6 would end the next bar on its first frame.
        _timer = 0;
        _isTimer = false;
    }

    protected override void Update()
    {
        var gm = GM;
        if (gm == null) return;
        if (fillProgress != null) fillProgress.FillAmount = gm.ProgressBar();
        // The purse counts what this run picks up; the balance would stand still while coins are taken.
        ShowMoney(gm.TempMoney);
        Pop();

        if (_isTimer)
        {
            _timer += Time.DeltaTime;
            if (_timer >= TapTime)
            {
                _isTimer = false;
                gm.speedIncreaseEnding = 7;
                SpeedBarPanel?.SetActive(false);
                Time.TimeScale = gm.speedIncreaseEnding;
                gm.Multiplier = 1;
                gm.camMove?.MoveCamera(8);
            }
        }

        if ((Input.GetMouseButtonDown() || Input.Current.SubmitPressed) && SpeedBarPanel is { ActiveInHierarchy: true } && _isTimer)
        {
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
            StopSpeedBar();
        }
    }

    /// <summary>Seconds of real time the figure takes to roll to a new amount.</summary>
    public const float RollTime = 0.3f;

    // A pick-up shows at once with a punch; a bigger rise (the finish's payout replacing the pick-ups) rolls up
    // so it reads as coins added rather than a figure swapped. A lower amount (a new run) shows at once.
    private void ShowMoney(int money)
    {
        if (coins == null) return;
        if (_shownMoney == int.MinValue || money < _rolling || money - _rolling <= 2 * PlayerMovement.CoinValue) _rolling = money;
        else if (money > _rolling) _rolling = MathF.Min(money, _rolling + MathF.Max(1f, (money - _rolling) * Time.UnscaledDeltaTime / RollTime * 2f));
        int shown = (int)_rolling;
        if (shown == _shownMoney) return;
        if (_shownMoney != int.MinValue && shown > _shownMoney && money == shown) _popAt = Time.RealTime;
        _shownMoney = shown;
        coins.Value = RunCoins(shown);
    }

    // The purse's pop when the amount lands, driven here rather than by a tween: coins come often in a run
    // and a tween per pick-up would leave garbage in every frame it plays.
    private void Pop()
    {
        if (_popAt < 0f || coins?.Transform.Parent is not { } purse) return;
        float t = (Time.RealTime - _popAt) / PopTime;
        float s = 1f + 0.12f * Easing.Punch(t, 6, 0.6f);
        if (t >= 1f) { _popAt = -1f; s = 1f; }
        purse.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>The purse's text: the run's coins, as an amount added to the balance.</summary>
    public static string RunCoins(int money) => CoinAmount.Gain(SuffixFormat.FormatWithSuffix(money));

    /// <summary>Called once per run when the camera has swung to the finish.</summary>
    public void EnableSpeedBar()
    {
        var gm = GM;
        if (gm == null) return;
        var remote = AdsManager.Instance?.remoteConfig;
        // Only a loaded config that switches the bar off takes this path; with no ads manager or
        // config the bar is shown. The run-out then starts at once at factor 6, and Multiplier is
        // left as it was.
        if (remote != null && !remote.speedBar)
        {
            gm.speedIncreaseEnding = 6;
            Time.TimeScale = 6;
            gm.camMove?.MoveCamera(8);
            return;
        }
        var panel = SpeedBarPanel;
        if (panel == null || needle == null) return;
        // StopSpeedBar shrinks the panel to 0, so without this the bar would come back invisible.
        panel.Transform.LocalScale = Vector3.One;
        Time.TimeScale = 0.2f;
        _isTimer = true;
        panel.SetActive(true);
        // The timeout does not stop the endless swing, so an earlier one may still be turning the
        // needle.
        Tweens.Kill(needle);
        needle.LocalEulerAngles = new Vector3(0, 0, -SwingDegrees);
        // The duration reads the 0.2 set just above, so the clock must be slowed first. The tween
        // runs on game time: 0.2 game seconds at factor 0.2 is one real second per sweep, and
        // TapTime's 0.6 allows three sweeps in three real seconds.
        needle.TweenLocalRotate(new Vector3(0, 0, SwingDegrees), Time.TimeScale)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The needle's reading in degrees [0, 360).</summary>
    public float NeedleAngle => needle == null ? 0f : MathUtil.Wrap360(needle.LocalEulerAngles.Z);

    private void StopSpeedBar()
    {
        var gm = GM;
        var panel = SpeedBarPanel;
        if (gm == null || panel == null || needle == null) return;
        // Cleared first so that neither the timeout nor another tap can apply a second outcome
        // during the closing animation.
        _isTimer = false;
        // Stops the needle before it is read, so the outcome matches the place where it stays on
        // screen.
        Tweens.Kill(needle);
        var row = SpeedBarOutcome.ForAngle(NeedleAngle);
        gm.Multiplier = row.Multiplier;
        gm.speedIncreaseEnding = row.TimeScale;
        // Both tweens run on real time, so closing takes 0.2 + 0.4 = 0.6 seconds although the
        // clock is still at 0.2. Speed, camera, trails and sound wait for the end; a Fast stop
        // then gives factor 10, camera time 6 and the boost, while Slow's 7 is below the boost
        // limit of 8.
        panel.Transform.TweenScale(1.2f, 0.2f).SetUpdate(true).OnComplete(() =>
            panel.Transform.TweenScale(0f, 0.4f).SetUpdate(true).OnComplete(() =>
            {
                panel.SetActive(false);
                if (row.Boost)
                {
                    gm.levelController?.EnableTrail();
                    AudioManager.Instance?.PlaySFX(SFX.BOOST);
                }
                Time.TimeScale = gm.speedIncreaseEnding;
                gm.camMove?.MoveCamera(row.CameraSpeed);
            }));
    }

    // Layout -------------------------------------------------------------------------------------------

    private static readonly Color Orange = Color.FromBytes(255, 138, 28);
    private static readonly Color Green = Color.FromBytes(88, 214, 92);
    private static readonly Color Yellow = Color.FromBytes(255, 206, 48);
    // The dial's bands by what they pay; ×2 and ×3 as on the win screen's dial.
    private static readonly Color DialX1 = Color.FromBytes(92, 108, 168), DialX2 = Color.FromBytes(74, 178, 255), DialX3 = Color.FromBytes(178, 102, 255);
    private const float BarY = -230f;

    /// <summary>The "Gameplay" screen.</summary>
    public static GameObject Build()
    {
        var root = UIKit.Screen(ScreenNames.Gameplay);
        // A screen like the others (it carries the back key's pause), but the run's display is there from its first frame.
        root.AddComponent<UiScreen>().OpenInstantly = true;
        var ui = root.AddComponent<UIGameplay>();
        var t = root.Transform;

        // Progress: current level badge, bar, next level badge.
        var bar = UIKit.Node(t, "Progress").At(UIKit.Top, new Vector2(0, BarY), new Vector2(620, 60), UIKit.Center);
        UIKit.Panel(bar.Transform, "Frame", Color.White, 38).At(UIKit.Center, Vector2.Zero, new Vector2(640, 76));
        UIKit.Panel(bar.Transform, "Back", Color.FromBytes(46, 58, 92), 30).At(UIKit.Center, Vector2.Zero, new Vector2(620, 60));
        var fill = UIKit.Picture(bar.Transform, "Fill", SpriteLibrary.RoundedRect(20), Green).At(UIKit.Center, Vector2.Zero, new Vector2(600, 40));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = 0;
        fill.FillAmount = 0;
        ui.fillProgress = fill;
        ui.level = Badge(t, "Level", -360, Orange);
        ui.nextLevel = Badge(t, "NextLevel", 360, Color.FromBytes(120, 128, 150));

        // The run's coins, top right: gold on a gold-rimmed pill, unlike the balance strip of the menus, since
        // they are what this run adds, not what the player has.
        var purse = UIKit.Panel(t, "Coins", UIKit.Gold, 46).At(UIKit.TopRight, new Vector2(-36, -60), new Vector2(300, 92));
        UIKit.Panel(purse.Transform, "Face", UIKit.NavyDeep, 40).RectTransform.Stretch(6, 6, 6, 6);
        ui.coins = UIKit.Fit(UIKit.Label(purse.Transform, "Amount", RunCoins(0), 58, UIKit.Gold));
        ui.coins.RectTransform.Stretch(16, 0, 16, 0);

        // Pause, top left: the pause screen opens over the run with the clock stopped.
        // While the ball rolls the keys steer and pause: the button takes no focus.
        UIKit.IconButton(t, ButtonNames.Pause, KitIcons.Pause, UIKit.PlainFace, UIKit.TopLeft, new Vector2(96, -92), 92, () => UIManager.Instance?.OpenPause()).button!.Navigable = false;

        BuildSpeedBar(t, ui);
        return root;
    }

    private static Text Badge(Transform parent, string name, float x, Color color)
    {
        var ring = UIKit.Picture(parent, name + "Ring", SpriteLibrary.Circle(), Color.White).At(UIKit.Top, new Vector2(x, BarY), new Vector2(132, 132), UIKit.Center);
        var disc = UIKit.Picture(ring.Transform, name + "Disc", SpriteLibrary.Circle(), color).At(UIKit.Center, Vector2.Zero, new Vector2(112, 112));
        var label = UIKit.Label(disc.Transform, name, "1", 62, Color.White, outline: 4f);
        return label;
    }

    private static void BuildSpeedBar(Transform parent, UIGameplay ui)
    {
        var panel = UIKit.Panel(parent, "SpeedBar", Color.White, 56)
            .At(UIKit.Center, new Vector2(0, -400), new Vector2(800, 560));
        var p = panel.Transform;
        UIKit.Panel(p, "Inner", Color.FromBytes(30, 38, 72), 46).RectTransform.Stretch(12, 12, 12, 12);
        UIKit.Label(p, "Title", "TAP TO BOOST!", 76, Yellow, outline: 7f).At(UIKit.Top, new Vector2(0, -76), new Vector2(760, 110));

        // The dial in the win screen's style: a ring of bands coloured by the multiplier they pay (the win dial's blue
        // and purple for ×2 and ×3), matching the outcome table side by side, the labels on the ring and a needle that
        // stops short of them, so no reading hides one.
        var dialCentre = new Vector2(0, -165);
        const float radius = 300f;
        UIKit.DialBand(p, dialCentre, radius, -45f, -26f, DialX1);
        UIKit.DialBand(p, dialCentre, radius, -26f, -10f, DialX2);
        UIKit.DialBand(p, dialCentre, radius, -10f, 8.7f, DialX3);
        UIKit.DialBand(p, dialCentre, radius, 8.7f, 26.7f, DialX2);
        UIKit.DialBand(p, dialCentre, radius, 26.7f, 45f, DialX1);
        // The panel's face over the middle makes the fan a ring (as small as the panel's bottom edge allows).
        UIKit.Picture(p, "Hub", SpriteLibrary.Circle(256), Color.FromBytes(30, 38, 72))
            .At(UIKit.Center, dialCentre, new Vector2(196, 196));
        ZoneLabel(p, dialCentre, radius * 0.78f, 0f, "\u00d73");
        ZoneLabel(p, dialCentre, radius * 0.78f, 17.7f, "\u00d72");
        ZoneLabel(p, dialCentre, radius * 0.78f, -18f, "\u00d72");
        ZoneLabel(p, dialCentre, radius * 0.78f, 35.8f, "\u00d71");
        ZoneLabel(p, dialCentre, radius * 0.78f, -35.5f, "\u00d71");

        // The needle's tip short of the labels.
        ui.needle = UIKit.DialNeedle(p, dialCentre, NeedleLength);
        UIKit.Picture(p, "Cap", SpriteLibrary.Circle(), Orange).At(UIKit.Center, dialCentre, new Vector2(60, 60));
        panel.GameObject.SetActive(false);
    }


    // From the pivot 24 below its base to the tip, short of the labels on the ring.
    private const float NeedleLength = 24f + 300f * 0.6f;

    private static void ZoneLabel(Transform parent, Vector2 centre, float r, float angle, string text)
    {
        float a = angle * MathUtil.Deg2Rad;
        var pos = centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * r;
        UIKit.Label(parent, "Zone", text, 44, Color.White, outline: 4f).At(UIKit.Center, pos, new Vector2(90, 60));
    }
}
