/*
 * Builds and runs the quit confirmation. Build lays out the card and hands its two pills to the
 * component without click handlers; Start then attaches Cancel and Confirm to them. Cancel plays
 * the closing animation while UIManager is asked for the menu, and Confirm flushes the store
 * before quitting. AnimationDone switches the animator off, so OnEnable and Cancel switch it on
 * again.
 */
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;

namespace MergeRoll.Game.UI;

/// <summary>"Quit the game?" over the menu: cancel goes back to the menu while the card closes; quit saves
/// and closes the game.</summary>
public class UILeave : Component
{
    private Animator? _anim;
    public Button? cancel;
    public Button? confirm;

    protected override void Start()
    {
        _anim = GetComponent<Animator>();
        cancel?.OnClick.AddListener(Cancel);
        confirm?.OnClick.AddListener(Confirm);
    }

    protected override void OnEnable()
    {
        if (_anim != null) _anim.Enabled = true;
    }

    public void Cancel()
    {
        ClickFeedback.Play(SFX.DECLINE);
        // Covers a call that comes before Start has cached the animator; if there is none, the
        // menu is still requested below.
        _anim ??= GetComponent<Animator>();
        if (_anim != null)
        {
            _anim.Enabled = true;
            _anim.Play(UiScreen.CloseState);
        }
        UIManager.Instance?.UIState(UISTATE.MENU, 0.33f);
    }

    /// <summary>Quits: everything stored reaches the disk first, then the window closes.</summary>
    public void Confirm()
    {
        AudioManager.Instance?.PlaySFX(SFX.ACCEPT);
        var host = EngineHost.Current;
        // A failed flush of these three kinds is only logged, so the quit below still happens; any
        // other exception leaves the method before Application.Quit.
        try { host.Store?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { MDL.LogWarning("Saving before quitting failed: " + e.Message); }
        Application.Quit();
    }

    public void AnimationDone() { if (_anim != null) _anim.Enabled = false; }

    // Layout -------------------------------------------------------------------------------------------

    /// <summary>The "Leave" screen.</summary>
    public static GameObject Build()
    {
        var screen = UIKit.AnimatedScreen(ScreenNames.Leave);
        var root = screen.GameObject;
        var ui = root.AddComponent<UILeave>();
        var card = UIKit.Card(screen.Body!.Transform, "Card", new Vector2(0, 60), new Vector2(820, 560));
        UIKit.Title(card.Transform, "Title", "QUIT THE GAME?", new Vector2(0, 150), new Vector2(740, 130), 96);
        // The click handler stays null because Start adds the listeners; passing one here as well
        // would make a single click run both.
        ui.confirm = UIKit.Pill(card.Transform, ButtonNames.Quit, "QUIT", PillStyle.Danger, new Vector2(-180, -110), new Vector2(320, UIKit.MainHeight), null).button;
        ui.cancel = UIKit.Pill(card.Transform, ButtonNames.Cancel, "CANCEL", PillStyle.Go, new Vector2(180, -110), new Vector2(320, UIKit.MainHeight), null).button;
        return root;
    }
}
