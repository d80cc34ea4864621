using System.Numerics;
using MergeRoll.Engine;
using MergeRoll.Game;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>The win, lose and revive screens driven through a headless game: what they pay, what they
/// log and where they lead.</summary>
public class ResultScreensTests
{
    private static FlowGame Booted() => new FlowGame(TestStage.RegisterAll).Booted();

    private static T Screen<T>(FlowGame g) where T : class =>
        g.Host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    private static void Lose(FlowGame g)
    {
        g.StartRun();
        EndRun(g, win: false);
    }

    private static void EndRun(FlowGame g, bool win)
    {
        g.GM.IsGameplay = false;
        g.GM.FinishGame(win, 0);
    }

    private static void Reach(FlowGame g, UISTATE state) =>
        Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging), "did not reach " + state);

    private static void Win(FlowGame g, int totalBall)
    {
        g.StartRun();
        g.GM.TotalBall = totalBall;
        EndRun(g, win: true);
        Reach(g, UISTATE.WIN);
    }

    /// <summary>Events logged after the given count of earlier ones, without the connection status.</summary>
    private static List<string> EventsSince(FlowGame g, int from) =>
        g.Events().Skip(from).Select(e => e.Name + "(" + string.Join(",", e.Params.Where(p => p.Key != "connection_status").Select(p => p.Key + "=" + p.Value)) + ")").ToList();

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(17.9f, 4)]
    [InlineData(18f, 4)]
    [InlineData(18.1f, 2)]
    [InlineData(64.9f, 2)]
    [InlineData(65f, 4)]
    [InlineData(65.1f, 3)]
    [InlineData(89.9f, 3)]
    [InlineData(90f, 4)]
    [InlineData(270f, 4)]
    [InlineData(270.1f, 3)]
    [InlineData(296.9f, 3)]
    [InlineData(297f, 4)]
    [InlineData(297.1f, 2)]
    [InlineData(343.9f, 2)]
    [InlineData(344f, 4)]
    [InlineData(344.1f, 4)]
    [InlineData(359.9f, 4)]
    public void TheNeedleReadsTheMultiplierOfItsBandAndAnEdgeGivesFour(float angle, int multiplier) =>
        Assert.Equal(multiplier, UIWin.MultiplierFor(angle));

    [Fact]
    public void TheDialIsDrawnWithTheBandsTheNeedleReads()
    {
        float last = -90f;
        foreach (var (from, to, m) in UIWin.DialBands)
        {
            Assert.Equal(last, from);
            foreach (float a in new[] { from + 0.2f, (from + to) / 2f, to - 0.2f })
                Assert.Equal(m, UIWin.MultiplierFor(MathUtil.Wrap360(a)));
            last = to;
        }
        Assert.Equal(90f, last);
    }

    [Fact]
    public void TheNeedleSwingsAcrossTheWholeDialAndTheLabelFollowsIt()
    {
        using var g = Booted();
        Win(g, totalBall: 12);
        var win = Screen<UIWin>(g);
        var seen = new HashSet<int>();
        for (int i = 0; i < 130; i++)
        {
            g.RunFor(1 / 60.0);
            int m = win.CurrentMultiplier;
            seen.Add(m);
            Assert.Equal("<sprite=19> " + SuffixFormat.FormatWithSuffix(620 * m), win.rewardText!.Value);
        }
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
    }

    public static TheoryData<int, int[]> Payouts => new()
    {
        // Reward 20: five coins add 3 each, the sixth sets the exact total.
        { 20, new[] { 3, 6, 9, 12, 15, 20 } },
        // Under six coins the share is 0 and only the sixth coin pays.
        { 5, new[] { 0, 0, 0, 0, 0, 5 } },
        { 50, new[] { 8, 16, 24, 32, 40, 50 } },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void TheCoinFlightAddsAShareAPerCoinStoresEveryStepAndEndsOnTheExactTotal(int amount, int[] added)
    {
        using var g = Booted();
        int start = g.GM.Money;
        var label = UIKit.Label(g.UI.canvas!, "Balance", "", 40, Color.White);
        var target = new GameObject("Target");
        target.Transform.SetParent(g.UI.canvas!, false);
        var coins = Enumerable.Range(0, 6).Select(i =>
        {
            var c = UIKit.Picture(g.UI.canvas!, "Coin" + i, null, Color.White);
            c.GameObject.SetActive(false);
            return (RectTransform?)c.RectTransform;
        }).ToArray();

        var fly = UICoinFly.Play(coins, target, amount / 6, start + amount, label);
        Assert.All(coins, c => Assert.True(c!.GameObject.ActiveSelf));
        var balances = new List<int>();
        var stored = new List<int>();
        int landed = 0;
        Assert.True(g.RunUntil(() =>
        {
            if (fly.Landed > landed)
            {
                landed = fly.Landed;
                balances.Add(g.GM.Money - start);
                stored.Add(UserData.Load().money - start);
                Assert.Equal(g.GM.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
                Assert.False(coins[landed - 1]!.GameObject.ActiveSelf);
            }
            return fly.IsDone;
        }, 3));
        Assert.Equal(added, balances);
        Assert.Equal(added, stored);
    }

    [Fact]
    public void ACoinFlightWithoutCoinImagesStillPaysTheTotal()
    {
        using var g = Booted();
        int start = g.GM.Money;
        var fly = UICoinFly.Play(Array.Empty<RectTransform?>(), null, 3, start + 20, null);
        Assert.True(fly.IsDone);
        Assert.Equal(start + 20, g.GM.Money);
    }

    [Fact]
    public void ContinueOnTheWinScreenPaysTheRunsCoinsAndRaisesTheLevelOnce()
    {
        using var g = Booted();
        int money = g.GM.Money, level = g.GM.Level;
        Win(g, totalBall: 7);
        var win = Screen<UIWin>(g);
        Assert.Equal("<sprite=19> 570", win.reward!.Value);
        Assert.Equal(money, g.GM.Money);
        int before = g.Events().Count;
        g.Tap(CanvasCentreOf(g, win.cont!));
        Assert.True(g.RunUntil(() => win.Payout != null));
        Assert.True(g.UI.Raycast!.ActiveSelf, "the payout blocks input");
        Reach(g, UISTATE.MENU);
        Assert.Equal(money + 570, g.GM.Money);
        Assert.Equal(level + 1, g.GM.Level);
        Assert.Equal(new[] { "button_click(button_name=continue_win)" }, EventsSince(g, before).Take(1));
    }

    private static Vector2 CanvasCentreOf(FlowGame g, Component c)
    {
        var r = c.GetComponent<RectTransform>()!.CanvasRect;
        return r.Center;
    }

    [Fact]
    public void TheLoseScreenGrantsFiftyOnlyWhenLeftAndRetryStartsTheSameLevel()
    {
        using var g = Booted();
        g.GM.TempMoney = 0;
        int money = g.GM.Money, level = g.GM.Level;
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        Screen<UIRevive>(g).Continue();
        Reach(g, UISTATE.LOSE);
        var lose = Screen<UILose>(g);
        Assert.Equal(50, g.GM.TempMoney);
        Assert.Equal("<sprite=19> 50", lose.reward!.Value);
        g.RunFor(1);
        Assert.Equal(money, g.GM.Money);

        int before = g.Events().Count;
        g.Tap(CanvasCentreOf(g, lose.retry!));
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay));
        Assert.Equal(money + 50, g.GM.Money);
        Assert.Equal(level, g.GM.Level);
        Assert.Equal(0, g.GM.TempMoney);
        Assert.Equal(new[] { "button_click(button_name=retry)", $"level_start(level={level},skin_int=1)" }, EventsSince(g, before));
    }

    [Fact]
    public void ContinueOnTheLoseScreenReturnsToTheMenuWithTheLevelUnchanged()
    {
        using var g = Booted();
        g.Remote.reviveEnable = false;
        int money = g.GM.Money, level = g.GM.Level;
        Lose(g);
        Reach(g, UISTATE.LOSE);
        int before = g.Events().Count;
        var lose = Screen<UILose>(g);
        g.Tap(CanvasCentreOf(g, lose.cont!));
        Reach(g, UISTATE.MENU);
        // The last coin lands just after the screen has changed; it still pays.
        Assert.True(g.RunUntil(() => lose.Payout is { IsDone: true }, 1));
        Assert.Equal(money + 50, g.GM.Money);
        Assert.Equal(level, g.GM.Level);
        Assert.Equal(new[] { "button_click(button_name=continue_lose)" }, EventsSince(g, before));
    }

    [Fact]
    public void TheReviveIsOfferedOnceARunAndTheSecondLossLogsTheFail()
    {
        using var g = Booted();
        int before = g.Events().Count;
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        Assert.Equal(0, g.Count("level_fail"));
        g.GM.levelController!.playerMove!.failReason = "spike";
        var revive = Screen<UIRevive>(g);
        revive.ReviveSuccess();
        Reach(g, UISTATE.INGAME);
        Assert.True(g.RunUntil(() => g.GM.IsGameplay));
        EndRun(g, win: false);
        Reach(g, UISTATE.LOSE);
        string level = g.GM.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new[]
        {
            "rv_rewarded(rv_reward=revive)",
            $"revive(level={level},fail_reason=spike,revive_time=3)",
            $"level_fail(level={level},skin_int=1)",
        }, EventsSince(g, before).Where(e => !e.StartsWith("level_start", StringComparison.Ordinal) && !e.StartsWith("button_click(button_name=start", StringComparison.Ordinal)));
    }

    [Fact]
    public void LettingTheRingRunOutDeclinesLikeTheButtonAndLogsNoFail()
    {
        using var g = Booted();
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        var revive = Screen<UIRevive>(g);
        int before = g.Events().Count;
        var shown = new List<string>();
        Assert.True(g.RunUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != revive.countdown!.Value) shown.Add(revive.countdown!.Value);
            return g.UI.currState == UISTATE.LOSE;
        }, 4));
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        Assert.Equal(new[] { "button_click(button_name=cancel_revive)" }, EventsSince(g, before));
        Assert.Equal(0, g.Count("level_fail"));
    }

    [Fact]
    public void TheNoThanksButtonDeclinesAtOnce()
    {
        using var g = Booted();
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        int before = g.Events().Count;
        g.Tap(CanvasCentreOf(g, Screen<UIRevive>(g).cont!));
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LOSE, 0.5));
        Assert.Equal(new[] { "button_click(button_name=cancel_revive)" }, EventsSince(g, before));
        g.RunFor(3);
        Assert.Equal(1, g.Count("button_click"));
    }
}
