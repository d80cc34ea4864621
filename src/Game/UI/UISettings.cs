using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.UI;

/// <summary>The settings card over the menu: animated switches for sound, music and vibration that apply
/// and store their choice at once, an accept button back to the menu, and a test button that jumps to
/// level 51, shown only with the developer option.</summary>
public class UISettings : Component
{
    /// <summary>One switch of the card.</summary>
    public class ToggleData
    {
        public Text? name;
        public RectTransform? handle;
        public Image? backgroundOn;
        public Toggle? toggle;
        public GameObject? onText;
        public GameObject? offText;
        /// <summary>
        /// Row stores the same Text here and in name; Animate recolours it through this field.
        /// </summary>
        public Text? lblText;
    }

    /// <summary>
    /// Row passes this to UIKit.Switch and Animate passes it to KitSwitch, so both use the same
    /// knob distance.
    /// </summary>
    public const float KnobTravel = 30.5f;

    private Animator? _anim;
    public Button? accept;
    public Button? jumpto51;
    /// <summary>
    /// Index 0 colours the label of a switch that is off, index 1 one that is on.
    /// </summary>
    public Color[] textColor = { UIKit.Grey, Color.White };
    /// <summary>
    /// Index 0 is sound, 1 music and 2 vibration. The handlers use these numbers directly and
    /// UIPause reads the array in the same order.
    /// </summary>
    public ToggleData[] toggleData = { new(), new(), new() };
    private bool _initDone;

    public Animator? anim { get => _anim; set => _anim = value; }

    private static GameManager? GM => GameManager.Instance;

    /// <summary>Bindings and the stored switch states; once, at boot, after the save has loaded.</summary>
    public void Init()
    {
        _anim ??= GetComponent<Animator>();
        if (!_initDone)
        {
            _initDone = true;
            accept?.OnClick.AddListener(Accept);
            toggleData[0].toggle?.OnValueChanged.AddListener(Sound);
            toggleData[1].toggle?.OnValueChanged.AddListener(Music);
            toggleData[2].toggle?.OnValueChanged.AddListener(Vibrate);
            jumpto51?.OnClick.AddListener(JumpLevel);
        }
        jumpto51?.GameObject.SetActive(UIManager.Instance?.developer == true);
        var gm = GM;
        if (gm == null) return;
        bool sound = gm.Sound, music = gm.BGM, vibrate = gm.Vibrate;
        Set(0, sound);
        Set(1, music);
        Set(2, vibrate);
        // A switch that already showed the stored state ran no handler, so the choice would never reach the
        // audio and the vibration: apply all three here, whatever the switches showed before.
        AudioManager.Instance?.MuteSound(!sound);
        AudioManager.Instance?.MuteBGM(!music);
        gm.Vibrate = vibrate;
        EngineHost.Current.Vibration.Enabled = vibrate;
    }

    private void Set(int i, bool on)
    {
        // Assigned with notification on purpose: the handler moves the knob and swaps the on and
        // off texts.
        if (toggleData[i].toggle is { } t) t.IsOn = on;
    }

    /// <summary>Called when the settings are entered; nothing to prepare.</summary>
    public void EnableUI() { }

    public void DisableUI() => GameObject.SetActive(false);

    /// <summary>
    /// Keeps Init and changes mirrored from the pause card free of this card's click and buzz.
    /// </summary>
    private bool Visible => GameObject.ActiveInHierarchy;

    private void Sound(bool active)
    {
        Animate(0, active);
        // The audio manager takes a mute flag, so the switch value is inverted: on (true) becomes
        // MuteSound(false).
        AudioManager.Instance?.MuteSound(!active);
    }

    private void Music(bool active)
    {
        Animate(1, active);
        AudioManager.Instance?.MuteBGM(!active);
    }

    private void Vibrate(bool active)
    {
        Animate(2, active);
        // The choice goes to two places: GameManager holds the value Init reads back, and the
        // engine's flag takes effect now.
        if (GM != null) GM.Vibrate = active;
        EngineHost.Current.Vibration.Enabled = active;
    }

    private void Animate(int i, bool on)
    {
        if (Visible)
        {
            ClickFeedback.Play();
        }
        var d = toggleData[i];
        KitSwitch.Slide(d.handle, d.backgroundOn, on, KnobTravel);
        if (d.lblText != null) d.lblText.Color = textColor[on ? 1 : 0];
        d.onText?.SetActive(on);
        d.offText?.SetActive(!on);
    }

    public void Accept()
    {
        ClickFeedback.Play("close_setting");
        _anim?.Play(UiScreen.CloseState);
        UIManager.Instance?.UIState(UISTATE.MENU, 0.5f);
    }

    public void JumpLevel()
    {
        ClickFeedback.Play();
        if (GM != null) GM.Level = 51;
        UIManager.Instance?.StartTransition(0f, true);
    }

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The "Settings" screen.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Settings);
        var root = screen.GameObject;
        var ui = root.AddComponent<UISettings>();
        ui._anim = screen.Animator;
        var body = screen.Body!.Transform;

        // Wide and tall enough to hide the menu's side buttons and upgrades; only the top bar shows.
        var card = UIKit.Card(body, "Card", new Vector2(0, -20), new Vector2(1000, 1400));
        UIKit.Title(card.Transform, "Title", "SETTINGS", new Vector2(0, 540), new Vector2(800, 150), 120);
        var rows = UIKit.Column(card.Transform, "Rows", new Vector2(0, 60), new Vector2(840, 690), 30);
        ui.toggleData[0] = Row(rows.Transform, ButtonNames.Sound, "Sound", KitIcons.Sound, UIKit.Orange);
        ui.toggleData[1] = Row(rows.Transform, ButtonNames.Music, "Music", KitIcons.Music, UIKit.Blue);
        ui.toggleData[2] = Row(rows.Transform, ButtonNames.Vibration, "Vibration", KitIcons.Vibrate, UIKit.Green);
        ui.quality = QualityRow(rows.Transform, ui);
        ui.accept = UIKit.Pill(card.Transform, ButtonNames.CloseSettings, "OK", PillStyle.Go, new Vector2(0, -470), new Vector2(500, UIKit.MainHeight), null).button;

        // The developer's jump, under the card; Init hides it unless the developer option is on.
        ui.jumpto51 = UIKit.Pill(body, ButtonNames.JumpLevel, "TEST: LEVEL 51", PillStyle.Plain, new Vector2(0, -800), new Vector2(420, 96), null, 40).button;
        return root;
    }

    // Quality row -----------------------------------------------------------------------------------

    /// <summary>The 3D view's resolution: automatic (measured from the frame rate) or a fixed 100, 75 or 50 %.</summary>
    public static readonly int[] QualitySteps = { ScreenOptimizer.QUALITY_AUTO, ScreenOptimizer.QUALITY_100, ScreenOptimizer.QUALITY_75, ScreenOptimizer.QUALITY_50 };

    public KitButton? quality;

    /// <summary>
    /// A value that matches none of the fixed steps also reads AUTO.
    /// </summary>
    public static string QualityName(int q) => q switch
    {
        ScreenOptimizer.QUALITY_100 => "100%",
        ScreenOptimizer.QUALITY_75 => "75%",
        ScreenOptimizer.QUALITY_50 => "50%",
        _ => "AUTO",
    };

    /// <summary>Steps to the next quality, stores it with the other settings and applies it at once.</summary>
    public void NextQuality()
    {
        ClickFeedback.Play();
        var gm = GM;
        if (gm == null) return;
        int i = Array.IndexOf(QualitySteps, gm.Quality);
        int next = QualitySteps[(i + 1) % QualitySteps.Length];
        gm.Quality = next;
        FindObjectOfType<ScreenOptimizer>()?.ApplyQuality(next);
        ShowQuality();
    }

    private void ShowQuality()
    {
        // The button is null until Build has made the row, hence the check. Without a GameManager
        // the label reads 100%.
        if (quality?.label != null) quality.label.Value = QualityName(GM?.Quality ?? ScreenOptimizer.QUALITY_100);
    }

    /// <summary>
    /// Refreshes the label on each showing, since the stored quality may have been set while the
    /// card was hidden.
    /// </summary>
    protected override void OnEnable() => ShowQuality();

    private static KitButton QualityRow(Transform card, UISettings ui)
    {
        var row = UIKit.Panel(card, "qualityRow", UIKit.NavyDeep, 40).At(UIKit.Center, Vector2.Zero, new Vector2(840, 150));
        UIKit.Fit(UIKit.Label(row.Transform, "Label", "Quality", 60, Color.White, TextAlignment.MiddleLeft, 4f))
            .At(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(360, 100), new Vector2(0, 0.5f));
        var pill = UIKit.Pill(row.Transform, ButtonNames.Quality, "100%", PillStyle.Plain, new Vector2(200, 0), new Vector2(260, 100), ui.NextQuality, 48);
        return pill;
    }

    private static ToggleData Row(Transform card, string name, string label, Sprite icon, Color color)
    {
        var row = UIKit.Panel(card, name + "Row", UIKit.NavyDeep, 40).At(UIKit.Center, Vector2.Zero, new Vector2(840, 150));
        var disc = UIKit.Picture(row.Transform, "IconDisc", SpriteLibrary.Circle(), color).At(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        UIKit.Picture(disc.Transform, "Icon", icon, Color.White).At(UIKit.Center, Vector2.Zero, new Vector2(66, 66));
        var text = UIKit.Fit(UIKit.Label(row.Transform, "Label", label, 60, Color.White, TextAlignment.MiddleLeft, 4f))
            .At(new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(360, 100), new Vector2(0, 0.5f));
        var sw = UIKit.Switch(row.Transform, name, new Vector2(1, 0.5f), new Vector2(-110, 0), KnobTravel);
        return new ToggleData
        {
            name = text, handle = sw.handle, backgroundOn = sw.backgroundOn, toggle = sw.toggle,
            onText = sw.onText, offText = sw.offText, lblText = text,
        };
    }
}
