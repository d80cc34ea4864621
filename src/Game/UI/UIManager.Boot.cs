using System.Collections;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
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
        if (loadingScreen == null)
        {
            // The loading screen takes a physics step or two to load: until it is up the window shows no frame,
            // so the first one a player sees is the loading screen rather than a bare sky.
            var host = EngineHost.CurrentOrNull;
            if (host != null) host.HoldFrames = true;
            try { yield return Create(ScreenNames.Loading, true, go => loadingScreen = go); }
            finally { if (host != null) host.HoldFrames = false; }
        }
        else loadingScreen.SetActive(true);
        // The shop's skin pictures take a while to draw: the worker threads draw them while the screens load.
        SkinPictures.BeginDrawing();
        // The loading screen's bar, then the menu.
        _uiLoading = PreLoader.Get<UILoading>(loadingScreen);
        Bar(0.1f);
        yield return Create(ScreenNames.MainMenu, false, go => _mainMenu = go);
        // The loading screen back on top of what came since; the play screen.
        loadingScreen?.Transform.SetAsLastSibling();
        yield return Create(ScreenNames.Gameplay, false, go => _gameplay = go);
        // The first start's introduction, the shop and the daily screen.
        yield return Create(ScreenNames.Tutorial, false, go => _tutorial = go);
        yield return Create(ScreenNames.Shop, false, go => _shop = go);
        yield return Create(ScreenNames.Daily, false, go => _daily = go);
        // The loading screen on top again; the settings card.
        loadingScreen?.Transform.SetAsLastSibling();
        Bar(0.1f);
        yield return Create(ScreenNames.Settings, false, go => _settings = go);
        // The result screens: revive, win and lose.
        yield return Create(ScreenNames.Revive, false, go => _revive = go);
        yield return Create(ScreenNames.Win, false, go => _win = go);
        yield return Create(ScreenNames.Lose, false, go => _lose = go);
        // The skin progress screen.
        Bar(0.1f);
        yield return Create(ScreenNames.ProgressSkin, false, go => _progressSkin = go);
        // The overlays: the leave card, the challenge banner, the connection blocker, the transition cover and the
        // input blocker, made last so that it covers every screen.
        yield return Create(ScreenNames.Leave, false, go => _leave = go);
        yield return Create(ScreenNames.ChallengeDone, false, go => challengeDone = go);
        yield return Create(ScreenNames.NoConnection, false, go => noConnection = go);
        yield return Create(ScreenNames.Transition, false, go => _transition = go);
        yield return Create(ScreenNames.Raycast, false, go => _raycast = go);
        // Each screen's component, looked up once for the state machine.
        Bar(0.1f);
        uiMenu = PreLoader.Get<UIMenu>(_mainMenu);
        uiGameplay = PreLoader.Get<UIGameplay>(_gameplay);
        _uiLeave = PreLoader.Get<UILeave>(_leave);
        _uiWin = PreLoader.Get<UIWin>(_win);
        _uiLose = PreLoader.Get<UILose>(_lose);
        _uiRevive = PreLoader.Get<UIRevive>(_revive);
        _uiProgressSkin = PreLoader.Get<UIGetSkin>(_progressSkin);
        uiDaily = PreLoader.Get<UIDaily>(_daily);
        uiShop = PreLoader.Get<UIShop>(_shop);
        Bar(0.1f);
        uiSettings = PreLoader.Get<UISettings>(_settings);
        _uiTransition = PreLoader.Get<UITransition>(_transition);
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
        // The bar's last step, and a second for the player to see it full.
        Bar(0.1f);
        yield return new WaitForSeconds(1f);
        // The loading screen fades out.
        Step("fade");
        if (_uiLoading != null) _uiLoading.StartCoroutine(_uiLoading._FadeAnimation());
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
            _tutorial?.SetActive(true);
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

    private IEnumerator Create(string name, bool active, Action<GameObject?> store)
    {
        BootLog.Add(name);
        return PreLoader.Load(Const.UI_PATH + name, store, canvas!, active);
    }

    /// <summary>One bar step, as <see cref="UILoading.AddLoadingBar"/> does it.</summary>
    private void Bar(float value)
    {
        BootLog.Add("bar+" + value.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        _uiLoading?.AddLoadingBar(value);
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
