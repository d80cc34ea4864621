using System.Numerics;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Services;

public class ConnectivityGateTests
{
    [Fact]
    public void TheBootMakesTheBlockerHiddenAndItStaysWhileOfflineThenGoesWithinASecondOfTheConnection()
    {
        using var g = new FlowGame().Booted();
        var blocker = g.UI.noConnection;
        Assert.NotNull(blocker);
        Assert.False(blocker!.ActiveSelf);
        Assert.NotNull(blocker.GetComponent<UINoConnection>());

        g.Host.Options.Offline = true;
        blocker.SetActive(true);
        g.RunFor(5);
        Assert.True(blocker.ActiveSelf);

        g.Host.Options.Offline = false;
        double back = g.Host.Time.RealTime;
        Assert.True(g.RunUntil(() => !blocker.ActiveSelf, 2));
        Assert.InRange(g.Host.Time.RealTime - back, 0, UINoConnection.PollSeconds + 0.1);
    }

    [Fact]
    public void ShownAgainTheBlockerPollsAfreshAndOnlineItLeavesAtOnce()
    {
        using var g = new FlowGame().Booted();
        var blocker = g.UI.noConnection!;
        g.Host.Options.Offline = true;
        blocker.SetActive(true);
        g.RunFor(0.9);
        // Hidden and raised again by another screen: the old poll is gone, a new one runs.
        blocker.SetActive(false);
        blocker.SetActive(true);
        g.RunFor(1.5);
        Assert.True(blocker.ActiveSelf);
        g.Host.Options.Offline = false;
        blocker.SetActive(false);
        blocker.SetActive(true);
        g.RunFor(0.1);
        Assert.False(blocker.ActiveSelf);
    }

    [Fact]
    public void PressingAgainDuringTheNoVideoPopupKeepsItThreeSecondsFromTheSecondPress()
    {
        using var g = new FlowGame(options: new GameOptions { AdsMode = AdSimulatorMode.Never }).Booted();
        var screen = new GameObject("Revive").AddComponent<UIRevive>();
        screen.Transform.SetParent(g.UI.canvas, false);
        NoVideoPopup.Build(screen.Transform, Vector2.Zero, out var adsNotReady, out var checkConnection);
        screen.adsNotReady = adsNotReady;
        screen.checkConnection = checkConnection;
        Assert.False(AdsManager.Instance!.IsRewardedVideoReady());

        screen.Revive();
        Assert.True(adsNotReady.ActiveSelf && checkConnection.ActiveSelf);
        g.RunFor(1);
        screen.Revive();
        g.RunFor(2.8);
        Assert.True(adsNotReady.ActiveSelf && checkConnection.ActiveSelf);
        g.RunFor(0.4);
        Assert.False(adsNotReady.ActiveSelf || checkConnection.ActiveSelf);
    }
}
