using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.UI;

/// <summary>The pause card of a run: mirrors of the three settings switches, resume (a 3-2-1 countdown on
/// real time while the game clock stands still) and home (back to the menu behind the transition).</summary>
public class UIPause : Component
{
    /// <summary>One mirrored switch.</summary>
    public class ToggleData
    {
        public RectTransform? handle;
        public Image? backgroundOn;
        public Toggle? toggle;
    }

    public const float KnobTravel = 22.5f;
    private const float SwitchScale = 1.4f;

    private Animator? _anim;
    public Button? resume;
    public Button? home;
    public ToggleData[] toggleData = { new(), new(), new() };
    public Text? countdown;
    private Routine? _unPause;
    private bool _initDone;
    // A second tap on home would start a second transition, and resume after home a countdown over the menu.
    private OncePerOpening _home;

    /// <summary>The countdown is running.</summary>
    public bool IsCountingDown => _unPause != null;

    public Animator? anim { get => _anim; set => _anim = value; }

    /// <summary>Wires buttons and switches and takes the settings' states; must run once before use.</summary>
    public void Init()
    {
        _anim ??= GetComponent<Animator>();
        // A repeated Init refreshes the switches but must not add the listeners twice, or one tap
        // would run its handler twice.
        if (!_initDone)
        {
            _initDone = true;
            resume?.OnClick.AddListener(Resume);
            home?.OnClick.AddListener(Home);
            toggleData[0].toggle?.OnValueChanged.AddListener(Sound);
            toggleData[1].toggle?.OnValueChanged.AddListener(Music);
            toggleData[2].toggle?.OnValueChanged.AddListener(Vibrate);
        }
        var settings = UIManager.Instance?.uiSettings;
        // Assigning IsOn can run the handlers just attached. While the card is hidden they only
        // slide the knob, because Mirror writes back only when Shown.
        for (int i = 0; i < 3; i++)
            if (toggleData[i].toggle is { } t && settings?.toggleData[i].toggle is { } s) t.IsOn = s.IsOn;
    }

    /// <summary>Shows the card fresh: countdown cleared, switches as the settings have them.</summary>
    public void Open()
    {
        // Back from a countdown: resume closed the card, which comes back as on a first opening.
        if (IsCountingDown) _anim?.Play(UiScreen.OpenState);
        _home.Reset();
        EnableUI();
        var settings = UIManager.Instance?.uiSettings;
        for (int i = 0; i < 3; i++)
        {
            var d = toggleData[i];
            if (d.toggle == null || settings?.toggleData[i].toggle is not { } s || d.toggle.IsOn == s.IsOn) continue;
            d.toggle.SetIsOnWithoutNotify(s.IsOn);
            Slide(i, s.IsOn);
        }
    }

    private void EnableUI()
    {
        if (countdown != null)
        {
            countdown.Value = "";
            // A punch still running would go on changing the scale after the reset below.
            Tweens.Kill(countdown.Transform);
            countdown.Transform.LocalScale = Vector3.One;
        }
        // A countdown left running would restart the clock under the freshly opened card.
        if (_unPause != null) { StopCoroutine(_unPause); _unPause = null; }
    }

    /// <summary>
    /// Separates a tap by the player from a value assigned while the card is hidden.
    /// </summary>
    private bool Shown => GameObject.ActiveInHierarchy;

    public void Sound(bool active) => Mirror(0, active);
    public void Music(bool active) => Mirror(1, active);

    /// <summary>
    /// Unlike Sound and Music, this handler plays the accept sound itself.
    /// </summary>
    public void Vibrate(bool active)
    {
        if (Shown) AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        Mirror(2, active);
    }

    private void Mirror(int i, bool active)
    {
        // Assigning IsOn lets the settings' own handler apply the change, so the logic exists
        // once.
        if (Shown && UIManager.Instance?.uiSettings?.toggleData[i].toggle is { } s) s.IsOn = active;
        Slide(i, active);
    }

    private void Slide(int i, bool on)
    {
        var d = toggleData[i];
        KitSwitch.Slide(d.handle, d.backgroundOn, on, KnobTravel);
    }

    /// <summary>Starts the countdown, or starts it over; nothing once home was pressed.</summary>
    public void Resume()
    {
        if (_home.Taken) return;
        ClickFeedback.Play();
        _anim?.Play(UiScreen.CloseState);
        if (_unPause != null) StopCoroutine(_unPause);
        _unPause = StartCoroutine(Countdown());
    }

    /// <summary>
    /// Half a second for the card to close, then one second for each digit: 0.5 + 3 × 1 = 3.5
    /// seconds from the tap to the restart.
    /// </summary>
    private IEnumerator Countdown()
    {
        if (countdown != null) Tweens.Kill(countdown.Transform);
        yield return new WaitForSecondsRealtime(0.5f);
        foreach (var n in new[] { "3", "2", "1" })
        {
            if (countdown != null)
            {
                Tweens.Kill(countdown.Transform);
                countdown.Transform.LocalScale = Vector3.One;
                // The local gives the completion callback a non-null label that does not depend on
                // the field later.
                var c = countdown;
                c.Transform.TweenPunchScale(new Vector3(0.4f, 0.4f, 0.4f), 0.2f, 10, 1f).SetUpdate(true)
                    .OnComplete(() => c.Transform.LocalScale = Vector3.One);
                c.Value = n;
            }
            AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
            yield return new WaitForSecondsRealtime(1f);
        }
        Time.TimeScale = 1f;
        if (UIManager.Instance != null) UIManager.Instance.currState = UISTATE.INGAME;
        // Cleared before the object is hidden, so the finished routine no longer counts as
        // running.
        _unPause = null;
        GameObject.SetActive(false);
    }

    private void Home()
    {
        if (!_home.Take()) return;
        ClickFeedback.Play(SFX.DECLINE);
        GameManager.Instance?.LeaveRun();
        Time.TimeScale = 1f;
        if (_unPause != null) { StopCoroutine(_unPause); _unPause = null; }
        UIManager.Instance?.StartTransition(0f, false);
        // The menu's entry does not hide this screen: it closes while the cover comes in.
        _anim?.Play(UiScreen.CloseState);
        Chronos.WaitOnRealtimeSecond(() => { if (!IsDestroyed && _unPause == null) GameObject.SetActive(false); }, 0.3f);
    }

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The "Pause" screen: the card fades and scales; the countdown stays on top of the view.</summary>
    public static GameObject Build()
    {
        var root = UIKit.Screen(ScreenNames.Pause);
        var ui = root.AddComponent<UIPause>();
        var panel = UIKit.Node(root.Transform, "Panel");
        var dim = panel.GameObject.AddComponent<Image>();
        dim.Color = UIKit.Dimmer;
        dim.RaycastTarget = true;
        var screen = root.AddComponent<UiScreen>();
        screen.Group = panel.GameObject.AddComponent<CanvasGroup>();
        screen.Body = UIKit.Node(panel.Transform, "Body");
        ui._anim = screen.Animator;

        var card = UIKit.Card(screen.Body.Transform, "Card", new Vector2(0, 60), new Vector2(840, 1000));
        UIKit.Title(card.Transform, "Title", "PAUSED", new Vector2(0, 400), new Vector2(740, 140), 120);
        var icons = new[] { KitIcons.Sound, KitIcons.Music, KitIcons.Vibrate };
        var colors = new[] { UIKit.Orange, UIKit.Blue, UIKit.Green };
        var names = new[] { ButtonNames.PauseSound, ButtonNames.PauseMusic, ButtonNames.PauseVibration };
        var labels = new[] { "Sound", "Music", "Vibration" };
        // A labelled row each like the settings card's, so the pause reads the same.
        var rows = UIKit.Column(card.Transform, "Rows", new Vector2(0, 105), new Vector2(760, 390), 15);
        for (int i = 0; i < 3; i++)
        {
            var row = UIKit.Panel(rows.Transform, "Row", UIKit.NavyDeep, 40).At(UIKit.Center, Vector2.Zero, new Vector2(760, 120));
            var disc = UIKit.Picture(row.Transform, "IconDisc", SpriteLibrary.Circle(), colors[i]).At(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(92, 92), new Vector2(0, 0.5f));
            UIKit.Picture(disc.Transform, "Icon", icons[i], Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(60, 60));
            UIKit.Fit(UIKit.Label(row.Transform, "Label", labels[i], 56, Color.White, TextAlignment.MiddleLeft, 4f))
                .At(new Vector2(0, 0.5f), new Vector2(136, 0), new Vector2(360, 100), new Vector2(0, 0.5f));
            // The knob's travel is the pause's own; the switch is drawn larger so its captions read.
            var sw = UIKit.Switch(row.Transform, names[i], new Vector2(1, 0.5f), new Vector2(-120, 0), KnobTravel);
            sw.Transform.LocalScale = new Vector3(SwitchScale, SwitchScale, 1f);
            sw.captionsFollowKnob = true;
            ui.toggleData[i] = new ToggleData { handle = sw.handle, backgroundOn = sw.backgroundOn, toggle = sw.toggle };
        }
        ui.resume = UIKit.Pill(card.Transform, ButtonNames.Resume, "RESUME", PillStyle.Go, new Vector2(0, -190), new Vector2(520, UIKit.MainHeight), null).button;
        ui.home = UIKit.Pill(card.Transform, ButtonNames.Home, "HOME", PillStyle.Plain, new Vector2(0, -350), new Vector2(360, UIKit.SecondaryHeight), null).button;

        // The countdown sits in a timer dial, white on navy: a bare gold number right above the ball read as
        // the ball's own label.
        var dial = CountdownDial.Build(root.Transform, new Vector2(0, 240), 380);
        ui.countdown = UIKit.Label(root.Transform, "Countdown", "", 230, Color.White, outline: 12f).At(UIKit.Center, new Vector2(0, 240), new Vector2(300, 300));
        dial.label = ui.countdown;
        root.SetActive(false);
        return root;
    }
}
