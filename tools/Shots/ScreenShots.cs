/*
 * Plays one continuous session through the live interface and saves a picture at each stop. Time
 * moves only while the backend runs frames, so each step pairs a UI call with a wait for a state
 * or a number of seconds, then a save. The steps lean on the state left by those before them, so
 * their order matters. A wait that reaches its limit does not end the sequence.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Tools.Shots;

/// <summary>--screens: the interface screens of a first start, each shot once it has settled: loading,
/// both pages of the introduction, the how-to overlay, pause and its countdown, the transition, the upgrade
/// tutorial, the menu and its no-video toast, the settings and the leave card.</summary>
internal static class ScreenShots
{
    public static int Run(EngineHost host, VirtualClockWindow backend, string outDir, string prefix)
    {
        var ui = UIManager.Instance!;
        var gm = GameManager.Instance!;
        int saved = 0;

        bool Until(Func<bool> until, double maxSeconds) => backend.RunUntil(host, until, maxSeconds);
        // The limit is a second longer than the wait, so the clock condition ends it: Wait(0.6)
        // stops at the first frame 0.6 s on, under a 1.6 s cap.
        void Wait(double seconds) { double at = host.Time.RealTime; Until(() => host.Time.RealTime - at >= seconds, seconds + 1); }
        void Save(string name)
        {
            var path = Path.Combine(outDir, prefix + name + ".png");
            if (backend.SaveScreenshot(path)) { saved++; Console.WriteLine($"{name,-18} {path}"); }
            else Console.Error.WriteLine($"shots: {name} could not be saved");
        }

        // Has to come before the wait for BootDone, which plays the loading through to its end.
        Until(() => ui.uiLoading is { currValue: >= 0.6f }, 20);
        Wait(0.3);
        Save("loading");
        Until(() => ui.BootDone && ui.Tutorial is { ActiveSelf: true }, 20);
        Wait(0.6);
        Save("intro-1");
        var intro = ui.Tutorial!.GetComponent<UIFirstTutorial>()!;
        intro.Next();
        Wait(0.7);
        Save("intro-2");
        intro.Next();
        Wait(0.6);
        Save("tutorial");
        ui.Tutorial.GetComponent<UITutorial>()!.SetActive();
        Until(() => gm.IsGameplay && !ui.IsChanging, 5);
        Wait(1.5);
        ui.OpenPause();
        Wait(0.6);
        Save("pause");
        ui.uiPause!.Resume();
        Wait(0.6);
        Save("pause-countdown");
        Until(() => !ui.IsPaused, 5);
        ui.StartTransition(0f, true);
        Wait(0.42);
        Save("transition");
        Until(() => ui.currState == UISTATE.MENU && !ui.Transition!.ActiveSelf, 10);
        // Enough coins for the menu to raise its upgrade tutorial, set before the menu state is
        // entered again.
        gm.Money = 12450;
        ui.UIState(UISTATE.MENU, 0);
        Wait(0.8);
        Save("menu-upgrade-tutorial");
        ui.uiMenu!.Upgrade();
        gm.dQuestCompletion[0] = true;
        gm.dQuestClaim[0] = false;
        gm.TotalSkin = 1;
        ui.UIState(UISTATE.MENU, 0);
        Wait(0.8);
        Save("menu");
        // The video upgrade with no video to show: the toast by the button.
        var sim = AdsManager.Instance!.Simulator!;
        // Kept so the simulator can be put back before the second RVUpgrade, which may then show a
        // card.
        var mode = sim.Mode;
        sim.Mode = AdSimulatorMode.Never;
        ui.uiMenu.RVUpgrade();
        Wait(0.4);
        Save("menu-novideo");
        sim.Mode = mode;
        Wait(3.2);
        ui.uiMenu.RVUpgrade();
        Wait(0.3);
        // Lets an open card close first, for up to 30 s, so it does not cover the settings.
        if (AdsManager.Instance?.Simulator is { Showing: not AdCardKind.None }) Until(() => AdsManager.Instance.Simulator.Showing == AdCardKind.None, 30);
        ui.UIState(UISTATE.SETTINGS, 0);
        Wait(0.8);
        Save("settings");
        ui.uiSettings!.Accept();
        Until(() => ui.currState == UISTATE.MENU && !ui.IsChanging, 3);
        ui.UIState(UISTATE.LEAVE, 0);
        Wait(0.8);
        Save("leave");
        // One saved picture is enough for success; failed saves are only reported.
        return saved > 0 ? 0 : 1;
    }
}
