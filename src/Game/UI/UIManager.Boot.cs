using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.UI;

// The boot: every screen made behind the loading bar, then audio, the game, the settings and the shop, the
// day's challenges and the first screen, the ads and the music.
public partial class UIManager
{
    public IEnumerator Preload()
    {
        BootDone = false;
        BootLog.Clear();
        // The loading screen first, so the bar shows while the rest is built.
        var loading = _rows.First(r => r.Name == ScreenNames.Loading);
        if (loadingScreen == null)
        {
            // The loading screen takes a physics step or two to load: until it is up the window shows no frame,
            // so the first one a player sees is the loading screen rather than a bare sky.
            var host = EngineHost.CurrentOrNull;
            if (host != null) host.HoldFrames = true;
            try { yield return Create(loading, true); }
            finally { if (host != null) host.HoldFrames = false; }
        }
        else
        {
            loadingScreen.SetActive(true);
            Keep(loading, loadingScreen);
        }
        // The shop's skin pictures take a while to draw: the worker threads draw them while the screens load.
        SkinPictures.BeginDrawing();
        // Every other screen of the table in its order, each one's component taken as it comes; the loading
        // screen goes back on top now and then, and the bar moves on, so that it shows the boot's progress.
        foreach (var row in _rows)
        {
            if (row == loading || row.OnFirstUse) continue;
            if (Array.IndexOf(LoadingOnTopBefore, row.Name) >= 0) loadingScreen?.Transform.SetAsLastSibling();
            if (Array.IndexOf(BarBefore, row.Name) >= 0) Bar(0.1f);
            yield return Create(row, false);
        }
        // Three bar steps once every screen is in.
        Bar(0.1f);
        Bar(0.1f);
        Bar(0.1f);
        yield return WaitForFixedUpdate.Instance;
        // The bar's long step, once every screen is in.
        Bar(0.3f);
        yield return WaitForFixedUpdate.Instance;
        // The sound clips.
        Step("audio");
        if (AudioManager.Instance != null) yield return AudioManager.Instance.Preload();
        // The save, then the current level's stage.
        Step("game");
        if (GM != null) yield return GM.Preload();
        // The settings card's switches and buttons wired, and the shop's skin tiles.
        Step("settings");
        uiSettings?.Init();
        if (uiShop != null) yield return uiShop.Init();
        // The bar's last step, and a second for the player to see it full; under it the window draws every material
        // of the stages and skins out of sight, a compile a frame.
        Bar(0.1f);
        RenderPreload.Add(AllLooks.Materials());
        yield return new WaitForSeconds(1f);
        // The loading screen fades out.
        Step("fade");
        if (uiLoading is { } fade) fade.StartCoroutine(fade._FadeAnimation());
        // The login reward's timer: its state checked once a second for as long as the game runs (a second
        // boot replaces the first one's).
        if (_rewardStateUpdate != null) StopCoroutine(_rewardStateUpdate);
        _rewardStateUpdate = StartCoroutine(RewardStateUpdate());
        // The developer's coin balance, when it is switched on.
        if (cheatMoney && GM != null) GM.Money = CheatMoney;
        // The day's challenges, drawn afresh once the date has moved on.
        Step("challenges");
        RollChallengesOver();
        // The first start opens the introduction; every later one opens the menu.
        var gm = GM;
        if (gm != null && gm.FirstTutorial && gm.tutorialStart)
        {
            Step("first-tutorial");
            FirstStart = true;
            gm.FirstTutorial = false;
            loadingScreen?.SetActive(false);
            Tutorial?.SetActive(true);
        }
        else
        {
            Step("menu");
            UIState(UISTATE.MENU, 0.4f);
        }
        BootDone = true;
        // The banner and the first interstitial start loading.
        Step("ads");
        AdsManager.Instance?.LoadBanner();
        AdsManager.Instance?.LoadInterstitial();
        // The music, once the menu's opening has played.
        yield return new WaitForSeconds(0.4f);
        AudioManager.Instance?.PlayBGM(BGM.WATER, true);
        Step("music");
    }

    private void Step(string name) => BootLog.Add(name);

    // The screens the loading screen is put back on top before, and those the bar steps before.
    private static readonly string[] LoadingOnTopBefore = { ScreenNames.Gameplay, ScreenNames.Settings };
    private static readonly string[] BarBefore = { ScreenNames.MainMenu, ScreenNames.Settings, ScreenNames.ProgressSkin };

    private IEnumerator Create(ScreenRow row, bool active)
    {
        BootLog.Add(row.Name);
        return PreLoader.Load(Const.UI_PATH + row.Name, go => Keep(row, go), canvas!, active);
    }

    /// <summary>Stores a made screen with its component, and hands the screen its back action.</summary>
    private void Keep(ScreenRow row, GameObject? go)
    {
        _objects[row.Name] = go;
        _parts[row.Name] = go == null || row.Component == null ? null : go.GetComponents<Component>().FirstOrDefault(row.Component.IsInstanceOfType);
        if (go?.GetComponent<UiScreen>() is not { } screen) return;
        if (row.Back is { } back) screen.BackAction = () => back(this);
        // A main button the screen does not have is a slip in its row: the focus would start on the first button.
        if (row.MainButtons.Length > 0)
        {
            var names = screen.ActionNames();
            foreach (var b in row.MainButtons)
                if (!names.Contains(b)) MDL.LogWarning($"Screen {row.Name} has no button {b} for its focus to start on.");
        }
    }

    /// <summary>One bar step, as <see cref="UILoading.AddLoadingBar"/> does it.</summary>
    private void Bar(float value)
    {
        BootLog.Add("bar+" + value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        uiLoading?.AddLoadingBar(value);
    }

    /// <summary>New daily challenges when the local date has moved on by a day or more since the last draw
    /// (a clock set back draws nothing); the challenge rows are refreshed in every case.</summary>
    private void RollChallengesOver()
    {
        var gm = GM;
        if (gm == null) return;
        var today = WallClock.Now.Date;
        if ((today - gm.LastChallengeDate.Date).TotalDays >= 1)
        {
            uiDaily?.GetNewChallenge();
            gm.LastChallengeDate = today;
        }
        uiDaily?.SetChallengeData(false);
    }
}
