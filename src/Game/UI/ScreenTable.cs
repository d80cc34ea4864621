using MergeRoll.Engine.Core;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.UI;

/// <summary>Every screen of the game, one row each. The boot makes them under the canvas in this order, so a
/// later row draws over an earlier one: the screens first, then the overlays that cover them, with the input
/// blocker last. A state's row shows and hides, in its entry action, exactly the screens that state stands for.</summary>
public static class ScreenTable
{
    public static readonly ScreenRow[] Screens =
    {
        new(ScreenNames.Loading, UILoading.Build, typeof(UILoading)),
        new(ScreenNames.MainMenu, UIMenu.Build, typeof(UIMenu))
        {
            State = UISTATE.MENU,
            Enter = m =>
            {
                AdsManager.Instance?.ShowBanner();
                m.uiMenu?.EnableUI();
                m.Show(ScreenNames.MainMenu);
                m.Hide(ScreenNames.Loading, ScreenNames.Leave, ScreenNames.Gameplay, ScreenNames.Settings, ScreenNames.Win,
                    ScreenNames.Shop, ScreenNames.Lose, ScreenNames.ProgressSkin, ScreenNames.Daily);
            },
            Back = m =>
            {
                ClickFeedback.Play();
                m.UIState(UISTATE.LEAVE, 0);
            },
            MainButtons = [ButtonNames.Start],
        },
        new(ScreenNames.Gameplay, UIGameplay.Build, typeof(UIGameplay))
        {
            State = UISTATE.INGAME,
            Enter = m =>
            {
                AdsManager.Instance?.ShowBanner();
                m.uiGameplay?.EnableUI();
                Time.TimeScale = 1f;
                m.Hide(ScreenNames.Win, ScreenNames.Lose, ScreenNames.MainMenu);
                m.Show(ScreenNames.Gameplay);
                m.Hide(ScreenNames.Revive, ScreenNames.Tutorial);
            },
            // Escape during a run pauses it; the run itself cannot be left by the back key.
            Back = m =>
            {
                if (m.IsPaused) m.uiPause?.Resume();
                else m.OpenPause();
            },
        },
        // The how-to overlay, with the first-start introduction above it.
        new(ScreenNames.Tutorial, UITutorial.Build)
        {
            MainButtons = [ButtonNames.IntroNext, ButtonNames.IntroPlay, ButtonNames.TutorialClose],
        },
        new(ScreenNames.Shop, UIShop.Build, typeof(UIShop))
        {
            State = UISTATE.SHOP,
            Enter = m =>
            {
                m.uiShop?.EnableUI();
                m.Show(ScreenNames.Shop);
                m.Hide(ScreenNames.MainMenu);
            },
            Back = m => m.uiShop?.Home(),
        },
        new(ScreenNames.Daily, UIDaily.Build, typeof(UIDaily))
        {
            State = UISTATE.DAILY,
            Enter = m =>
            {
                m.Show(ScreenNames.Daily);
                m.uiDaily?.EnableUI();
                m.Hide(ScreenNames.MainMenu, ScreenNames.Win, ScreenNames.Lose, ScreenNames.ProgressSkin);
            },
            Back = m => m.uiDaily?.Close(),
        },
        // The settings card leaves the menu under it.
        new(ScreenNames.Settings, UISettings.Build, typeof(UISettings))
        {
            State = UISTATE.SETTINGS,
            Enter = m =>
            {
                m.uiSettings?.EnableUI();
                m.Show(ScreenNames.Settings);
            },
            Back = m => m.uiSettings?.Accept(),
            MainButtons = [ButtonNames.CloseSettings],
        },
        new(ScreenNames.Revive, UIRevive.Build, typeof(UIRevive))
        {
            State = UISTATE.REVIVE,
            Enter = m =>
            {
                m.Hide(ScreenNames.Gameplay);
                m.Show(ScreenNames.Revive);
                m.uiRevive?.EnableUI();
            },
            MainButtons = [ButtonNames.Revive],
        },
        new(ScreenNames.Win, UIWin.Build, typeof(UIWin))
        {
            State = UISTATE.WIN,
            Enter = m =>
            {
                AdsManager.Instance?.ShowInterstitial(true);
                m.uiWin?.EnableUI();
                Time.TimeScale = 1f;
                m.Hide(ScreenNames.Gameplay);
                m.Show(ScreenNames.Win);
                m.Hide(ScreenNames.Lose);
            },
            MainButtons = [ButtonNames.WatchAds],
        },
        new(ScreenNames.Lose, UILose.Build, typeof(UILose))
        {
            State = UISTATE.LOSE,
            Enter = m =>
            {
                AdsManager.Instance?.ShowInterstitial(false);
                m.Show(ScreenNames.Lose);
                m.uiLose?.EnableUI();
                Time.TimeScale = 1f;
                m.Hide(ScreenNames.Gameplay, ScreenNames.Revive, ScreenNames.Win);
            },
            MainButtons = [ButtonNames.Retry],
        },
        new(ScreenNames.ProgressSkin, UIGetSkin.Build, typeof(UIGetSkin))
        {
            State = UISTATE.PROGRESS_SKIN,
            Enter = m =>
            {
                m.Show(ScreenNames.ProgressSkin);
                m.uiProgressSkin?.EnableUI();
                m.Hide(ScreenNames.Win);
            },
        },
    };

    /// <summary>Drawn over every screen above, in this order.</summary>
    public static readonly ScreenRow[] Overlays =
    {
        // The leave card stands alone: entering it hides the menu.
        new(ScreenNames.Leave, UILeave.Build, typeof(UILeave))
        {
            State = UISTATE.LEAVE,
            Enter = m =>
            {
                m.Hide(ScreenNames.MainMenu);
                m.Show(ScreenNames.Leave);
            },
            Back = m => m.uiLeave?.Cancel(),
            // Leaving the game is the one a stray Enter must not take.
            MainButtons = [ButtonNames.Cancel],
        },
        // The challenge banner and the connection blocker are shown by the screens that need them.
        new(ScreenNames.ChallengeDone, ChallengeDone.Build),
        new(ScreenNames.NoConnection, UINoConnection.Build),
        // The pause screen is made on a run's first pause and put under the transition that its home button starts.
        new(ScreenNames.Pause, UIPause.Build, typeof(UIPause))
        {
            OnFirstUse = true,
            MainButtons = [ButtonNames.Resume],
        },
        new(ScreenNames.Transition, UITransition.Build, typeof(UITransition)),
        // The full-screen input blocker covers every screen.
        new(ScreenNames.Raycast, UIKit.BuildBlocker),
    };

    /// <summary>Every row in drawing order.</summary>
    public static IEnumerable<ScreenRow> All => Screens.Concat(Overlays);

    /// <summary>Names every row's main buttons to the host's focus.</summary>
    public static void DeclareMainButtons(EngineHost host)
    {
        foreach (var row in All)
            foreach (var button in row.MainButtons) UiInput.DeclareMainButton(host, button);
    }
}
