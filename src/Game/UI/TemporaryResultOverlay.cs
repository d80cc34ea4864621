/*
 * Reuses one code-built card for several game states. Create assembles it hidden and wires a
 * full-screen button to Click; Show then records the state, fills the labels from GameManager and
 * activates the object. Click picks the follow-up from that recorded state, so Show has to come
 * first. The run's coins wait in TempMoney while the card is up and are added to Money by the
 * click that leaves a win or a loss. Those two paths go through NextRun, which loads a level
 * before StartRun.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>TEMPORARY stand-in for the main menu and the win, lose and revive screens until those exist:
/// a card that names the state and the run's coins, and one click that moves on (play, next stage,
/// retry, or revive). Remove it when the real screens are registered.</summary>
public class TemporaryResultOverlay : Component
{
    public Text? title;
    public Text? coins;
    public Text? action;

    private UISTATE _state;

    public UISTATE State => _state;
    public bool IsShown => GameObject.ActiveSelf;

    public static TemporaryResultOverlay Create(Transform? canvas)
    {
        var root = UIKit.Screen("TemporaryResult");
        if (canvas != null) root.Transform.SetParent(canvas, false);
        var overlay = root.AddComponent<TemporaryResultOverlay>();
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.04f, 0.1f, 0.45f);
        var click = root.AddComponent<Button>();
        click.TargetGraphic = dim;
        // The button sits on the root, so a pressed scale other than 1 would resize the whole
        // overlay on a tap.
        click.PressedScale = 1f;
        click.OnClick.AddListener(overlay.Click);

        // A white-edged navy card: gold title, the coin line on a darker strip, a raised green pill.
        var frame = UIKit.Panel(root.Transform, "Card", Color.White, 64).At(UIKit.Center, new Vector2(0, 80), new Vector2(880, 660));
        var card = UIKit.Panel(frame.Transform, "Face", Color.FromBytes(36, 44, 86), 54);
        card.RectTransform.Stretch(12, 12, 12, 12);
        overlay.title = UIKit.Label(card.Transform, "Title", "", 100, Color.FromBytes(255, 206, 48), outline: 8f)
            .At(UIKit.Top, new Vector2(0, -120), new Vector2(820, 140));
        UIKit.Panel(card.Transform, "CoinStrip", Color.FromBytes(22, 28, 60), 40).At(UIKit.Center, new Vector2(0, 10), new Vector2(560, 120));
        overlay.coins = UIKit.Label(card.Transform, "Coins", "", 80, Color.White, outline: 6f)
            .At(UIKit.Center, new Vector2(0, 10), new Vector2(820, 110));
        UIKit.Panel(card.Transform, "ActionShadow", Color.FromBytes(40, 130, 52), 48).At(UIKit.Bottom, new Vector2(0, 92), new Vector2(520, 130));
        var pill = UIKit.Panel(card.Transform, "Action", Color.FromBytes(88, 206, 92), 48).At(UIKit.Bottom, new Vector2(0, 104), new Vector2(520, 130));
        overlay.action = UIKit.Label(pill.Transform, "Label", "", 68, Color.White, outline: 5f);
        root.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Without a GameManager this returns before touching anything, so the card keeps its earlier
    /// state and visibility.
    /// </summary>
    public void Show(UISTATE state)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        _state = state;
        // Set before the labels are filled, because the coin line reads it: a lost run shows +50,
        // and the click then turns a Money of 120 into 170.
        if (state == UISTATE.LOSE) gm.TempMoney = 50;
        (string head, string act) = state switch
        {
            UISTATE.WIN => ("LEVEL " + gm.Level.ToString(CultureInfo.InvariantCulture) + " CLEAR!", "NEXT"),
            UISTATE.LOSE => ("LEVEL FAILED", "RETRY"),
            UISTATE.REVIVE => ("OUT!", "REVIVE"),
            _ => ("LEVEL " + gm.Level.ToString(CultureInfo.InvariantCulture), "TAP TO PLAY"),
        };
        if (title != null) title.Value = head;
        if (coins != null) coins.Value = state is UISTATE.WIN or UISTATE.LOSE
            ? "<sprite=19> +" + gm.TempMoney.ToString(CultureInfo.InvariantCulture)
            : "<sprite=19> " + gm.Money.ToString(CultureInfo.InvariantCulture);
        if (action != null) action.Value = act;
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>What a click does in the state shown.</summary>
    public void Click()
    {
        var gm = GameManager.Instance;
        var ui = UIManager.Instance;
        // A tap during a screen change is dropped before Hide, so the card stays up and can be
        // tapped again.
        if (gm == null || ui == null || ui.IsChanging) return;
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        // Hiding before the payout takes the button away, so a second tap cannot add TempMoney
        // again.
        Hide();
        switch (_state)
        {
            case UISTATE.MENU:
                StartRun(ui, gm);
                break;
            case UISTATE.WIN:
                gm.Money += gm.TempMoney;
                gm.AddLatestLevel();
                // Started on the UIManager because Hide has just deactivated this overlay's own
                // object.
                ui.StartCoroutine(NextRun(ui, gm));
                break;
            case UISTATE.LOSE:
                gm.Money += gm.TempMoney;
                ui.StartCoroutine(NextRun(ui, gm));
                break;
            case UISTATE.REVIVE:
                gm.Revive();
                break;
        }
    }

    private static IEnumerator NextRun(UIManager ui, GameManager gm)
    {
        // Waits for the load to finish, so the parameters StartRun reports are read after it.
        yield return gm.LoadLevel();
        StartRun(ui, gm);
    }

    private static void StartRun(UIManager ui, GameManager gm)
    {
        AdsManager.Instance?.SendAnalytics("level_start", gm.LevelParams());
        ui.SetActiveTutorial(true);
    }
}
