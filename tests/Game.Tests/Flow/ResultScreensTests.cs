/*
 * Plays runs to their end in a headless game and follows the result screens from there: the win
 * dial and its multiplier, the payout with its coin flight, the lose and revive screens, the skin
 * progress screen and the coin challenge. A typical test ends a run through Win or Lose, waits
 * with Reach until the next screen has settled, presses a control or calls its handler, and
 * compares money, level and logged events with values noted before. The checks on events depend on
 * that order, because EventsSince skips by count what was logged earlier.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>The win, lose and revive screens driven through a headless game: what they pay, what they
/// log and where they lead.</summary>
public class ResultScreensTests
{
    /// <summary>A booted game whose reward skins are all owned, so a win goes from the win screen straight
    /// back to the menu (the progress-screen path has tests of its own).</summary>
    private static FlowGame Booted()
    {
        var g = new FlowGame(TestStage.RegisterAll).Booted();
        for (int i = UIGetSkin.FirstRewardSkin; i <= UIGetSkin.LastRewardSkin; i++) g.GM.skinBought[i] = true;
        return g;
    }

    /// <summary>
    /// Searches inactive objects as well, since a screen may be closed when a test asks for it, and
    /// throws with the type's name so that a missing screen is not met later as a null reference.
    /// </summary>
    private static T Screen<T>(FlowGame g) where T : class =>
        g.Host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    /// <summary>
    /// Returns without waiting. The next screen is REVIVE when a revive is offered and LOSE when
    /// reviveEnable is off, so the caller has to name the one it expects in Reach.
    /// </summary>
    private static void Lose(FlowGame g)
    {
        g.StartRun();
        EndRun(g, win: false);
    }

    /// <summary>
    /// Ends the run by hand, without physics: the gameplay flag is cleared and FinishGame gets the
    /// outcome directly.
    /// </summary>
    private static void EndRun(FlowGame g, bool win)
    {
        g.GM.IsGameplay = false;
        g.GM.FinishGame(win, 0);
    }

    /// <summary>
    /// Waits for the state and for the end of the transition, because currState alone can already
    /// name a screen that is still changing.
    /// </summary>
    private static void Reach(FlowGame g, UISTATE state) =>
        Assert.True(g.RunUntil(() => g.UI.currState == state && !g.UI.IsChanging), "did not reach " + state);

    /// <summary>
    /// TotalBall has to be set between the start and the end of the run, as the reward is worked
    /// out from it: 500 plus 10 a ball, so 12 balls give 500 + 120 = 620.
    /// </summary>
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

    /// <summary>
    /// Angles run from 0 to 360 degrees and the dial is the half circle from 270 through 0 to 90.
    /// Between the edges, 4 lies around the top (344 to 18), 2 on both sides of it (18 to 65 and
    /// 297 to 344) and 3 at the ends (65 to 90 and 270 to 297). An angle exactly on an edge gives
    /// 4, even between a 2 and a 3: 64.9 reads 2, 65 reads 4 and 65.1 reads 3.
    /// </summary>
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
            // Each band must begin where the one before it ended, so the drawn dial has neither a
            // gap nor an overlap from -90 to 90.
            Assert.Equal(last, from);
            // The samples stay 0.2 degrees inside the band because an exact edge gives 4. Wrap360
            // is needed for the left half, where -80 becomes the 280 that MultiplierFor expects.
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
        // 130 frames at 60 a second are a little over two seconds, long enough for the needle to
        // cross all three multipliers.
        for (int i = 0; i < 130; i++)
        {
            g.RunFor(1 / 60.0);
            int m = win.CurrentMultiplier;
            seen.Add(m);
            // The label has to match in the same frame as the needle: with a base of 620 it shows
            // 1240, 1860 or 2480 before formatting.
            Assert.Equal(CoinAmount.Text(SuffixFormat.FormatWithSuffix(620 * m)), win.rewardText!.Value);
        }
        // Sorting makes the check independent of the order in which the needle met the values.
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
    }

    /// <summary>
    /// Each coin's share is the amount divided by six, rounded down, and the last coin makes up the
    /// rest. For 50 the share is 8, so five coins bring the label to 40 and the sixth moves it by
    /// 10 to 50.
    /// </summary>
    public static TheoryData<int, int[]> Payouts => new()
    {
        // Reward 20: five coins count 3 each, the sixth shows the exact total.
        { 20, new[] { 3, 6, 9, 12, 15, 20 } },
        // Under six coins the share is 0 and only the sixth coin moves the label.
        { 5, new[] { 0, 0, 0, 0, 0, 5 } },
        { 50, new[] { 8, 16, 24, 32, 40, 50 } },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void TheCoinFlightCountsTheLabelFromTheOldBalanceToTheStoredOneAndWritesNothing(int amount, int[] added)
    {
        using var g = Booted();
        int start = g.GM.Money;
        var label = UIKit.Label(g.UI.canvas!, "Balance", "", 40, Color.White);
        var target = new GameObject("Target");
        target.Transform.SetParent(g.UI.canvas!, false);
        var coins = Enumerable.Range(0, 6).Select(i =>
        {
            var c = UIKit.Picture(g.UI.canvas!, "Coin" + i, null, Color.White);
            // The coins start hidden, so the check after Play shows that the flight itself
            // switches them on, and does so within the call.
            c.GameObject.SetActive(false);
            return (RectTransform?)c.RectTransform;
        }).ToArray();

        var fly = UICoinFly.Play(coins, target, start, start + amount, label);
        Assert.All(coins, c => Assert.True(c!.GameObject.ActiveSelf));
        var shown = new List<int>();
        int landed = 0;
        Assert.True(g.RunUntil(() =>
        {
            // The label is noted only when another coin has landed, giving one entry a coin. Two
            // landings between two looks would leave an entry out and fail the comparison below.
            if (fly.Landed > landed)
            {
                landed = fly.Landed;
                shown.Add(int.Parse(label.Value, System.Globalization.CultureInfo.InvariantCulture) - start);
                // The flight only moves the label. Neither the balance in memory nor the saved one
                // may change, because paying is left to the caller.
                Assert.Equal(start, g.GM.Money);
                Assert.Equal(start, UserData.Load().money);
                Assert.False(coins[landed - 1]!.GameObject.ActiveSelf);
            }
            return fly.IsDone;
        }, 3));
        Assert.Equal(added, shown);
    }

    [Fact]
    public void ACoinFlightWithoutCoinImagesShowsTheTotalAtOnce()
    {
        using var g = Booted();
        int start = g.GM.Money;
        var label = UIKit.Label(g.UI.canvas!, "Balance", "", 40, Color.White);
        var fly = UICoinFly.Play(Array.Empty<RectTransform?>(), null, start, start + 20, label);
        // No frame is run between Play and this check: without coins there is nothing to wait for,
        // and the missing target must not matter either.
        Assert.True(fly.IsDone);
        Assert.Equal((start + 20).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Value);
        Assert.Equal(start, g.GM.Money);
    }

    [Fact]
    public void ContinueOnTheWinScreenPaysTheRunsCoinsAndRaisesTheLevelOnce()
    {
        using var g = Booted();
        int money = g.GM.Money, level = g.GM.Level;
        Win(g, totalBall: 7);
        var win = Screen<UIWin>(g);
        Assert.Equal(CoinAmount.Text("570"), win.reward!.Value);
        // Opening the win screen shows the reward but does not pay it; the money moves only once
        // the player collects.
        Assert.Equal(money, g.GM.Money);
        int before = g.Events().Count;
        g.Tap(CanvasCentreOf(g, win.cont!));
        // Payout stays null until a collection starts, so this waits for the tap to be handled.
        Assert.True(g.RunUntil(() => win.Payout != null));
        Assert.True(g.UI.Raycast!.ActiveSelf, "the payout blocks input");
        Reach(g, UISTATE.MENU);
        Assert.Equal(money + 570, g.GM.Money);
        Assert.Equal(level + 1, g.GM.Level);
        // Only the first event is compared, so events logged by the payout or the menu afterwards
        // do not matter here.
        Assert.Equal(new[] { "button_click(button_name=continue_win)" }, EventsSince(g, before).Take(1));
    }

    /// <summary>The centre of a control, once its screen has finished opening.</summary>
    private static Vector2 CanvasCentreOf(FlowGame g, Component c)
    {
        // A control may still be moving while its screen opens, so its rectangle is read only
        // after IsOpen. The result is in canvas units, which Tap takes; a raycast needs it turned
        // into screen units first.
        var screen = c.GetComponentInParent<UiScreen>()!;
        Assert.True(g.RunUntil(() => screen.IsOpen, 1), "the screen did not open");
        var r = c.GetComponent<RectTransform>()!.CanvasRect;
        return r.Center;
    }

    [Fact]
    public void TheLoseScreenGrantsFiftyOnlyWhenLeftAndRetryStartsTheSameLevel()
    {
        using var g = Booted();
        // Cleared so that the 50 checked below can only come from this loss.
        g.GM.TempMoney = 0;
        int money = g.GM.Money, level = g.GM.Level;
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        // Continue on the revive screen declines the offer, which leads on to the lose screen.
        Screen<UIRevive>(g).Continue();
        Reach(g, UISTATE.LOSE);
        var lose = Screen<UILose>(g);
        Assert.Equal(50, g.GM.TempMoney);
        Assert.Equal(CoinAmount.Text("50"), lose.reward!.Value);
        // A second of waiting shows that the consolation stays in TempMoney and is not paid by
        // time alone. Leaving the screen moves it into Money and sets TempMoney back to 0.
        g.RunFor(1);
        Assert.Equal(money, g.GM.Money);

        int before = g.Events().Count;
        g.Tap(CanvasCentreOf(g, lose.retry!));
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay));
        Assert.Equal(money + 50, g.GM.Money);
        Assert.Equal(level, g.GM.Level);
        Assert.Equal(0, g.GM.TempMoney);
        // The whole list is compared, so any further event between the tap and the new run would
        // fail the test.
        Assert.Equal(new[] { "button_click(button_name=retry)", $"level_start(level={level},skin_int=1)" }, EventsSince(g, before));
    }

    [Fact]
    public void ContinueOnTheLoseScreenReturnsToTheMenuWithTheLevelUnchanged()
    {
        using var g = Booted();
        // With the revive switched off a loss goes straight to the lose screen.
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
        // Counted before the run starts, so the final comparison has to filter out the events that
        // belong to starting it.
        int before = g.Events().Count;
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        Assert.Equal(0, g.Count("level_fail"));
        // A planted reason, which must come back as fail_reason in the revive event.
        g.GM.levelController!.playerMove!.failReason = "spike";
        var revive = Screen<UIRevive>(g);
        // Calling the success handler directly leaves out the video, which is why the expected
        // list has rv_rewarded but no rv_attempt or rv_show.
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
            // Adds the countdown text only when it differs from the last one noted. The count is
            // tested first because an empty list has no last element.
            if (shown.Count == 0 || shown[^1] != revive.countdown!.Value) shown.Add(revive.countdown!.Value);
            return g.UI.currState == UISTATE.LOSE;
        }, 4));
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        // Running out of time logs the same cancel event as the button, so the events alone do not
        // tell the two apart.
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
        // Half a second is far less than the ring's three, so only the tap can have ended the
        // offer.
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LOSE, 0.5));
        Assert.Equal(new[] { "button_click(button_name=cancel_revive)" }, EventsSince(g, before));
        // Runs past the moment the ring would have ended; a ring still counting would decline a
        // second time and log another click.
        g.RunFor(3);
        Assert.Equal(1, g.Count("button_click"));
    }

    private static AdSimulator Ads(FlowGame g) => AdsManager.Instance!.Simulator!;

    /// <summary>Runs until the needle reads the multiplier <paramref name="m"/>.</summary>
    private static void SwingTo(FlowGame g, UIWin win, int m) =>
        Assert.True(g.RunUntil(() => win.CurrentMultiplier == m, 3), "the needle never read x" + m);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheMultiplyVideoPaysTheMultiplierUnderTheNeedleAtTheTap(int m)
    {
        using var g = Booted();
        // Drawn challenges would add their own events to the ones checked here.
        for (int i = 0; i < 3; i++) g.GM.dQuestCompletion[i] = true;
        int money = g.GM.Money, level = g.GM.Level;
        Win(g, totalBall: 12);
        var win = Screen<UIWin>(g);
        SwingTo(g, win, m);
        int before = g.Events().Count;
        // Called in the very frame in which the needle reads m, so m is the multiplier at the tap.
        win.WatchAds();
        Assert.Equal(AdCardKind.RewardedVideo, Ads(g).Showing);
        // The needle stands still during the video; even moved by hand, the tap's m is what pays.
        float stopped = win.NeedleAngle;
        g.RunFor(0.5);
        Assert.Equal(stopped, win.NeedleAngle);
        // The needle is turned to a band other than the tapped one: 40 degrees reads 2 when m is
        // 4, and 0 degrees reads 4 when m is 2 or 3. A payout that read the needle again after the
        // video would therefore pay a wrong sum.
        win.needle!.EulerAngles = new System.Numerics.Vector3(0, 0, m == 4 ? 40f : 0f);
        Assert.True(g.RunUntil(() => win.Payout is { IsDone: true }, 10));
        // The multiplied sum replaces the plain reward and is not added to it: for m = 3 the
        // balance grows by 1860, not by 2480.
        Assert.Equal(money + m * 620, g.GM.Money);
        Assert.Equal(CoinAmount.Text((m * 620).ToString(System.Globalization.CultureInfo.InvariantCulture)), win.reward!.Value);
        Reach(g, UISTATE.MENU);
        Assert.Equal(level + 1, g.GM.Level);
        // The order matters as well: the click and the sum before multiplying come ahead of the
        // video, and multiply_reward only after the video has been rewarded.
        Assert.Equal(new[]
        {
            $"button_click(button_name=claim_x{m})",
            $"multiply_click(multiply_type=x{m},multiply_before=620)",
            "rv_attempt(rv_place=multiply)",
            "rv_show(rv_place=multiply)",
            "rv_rewarded(rv_reward=multiply)",
            $"multiply_reward(multiply_type=x{m},multiply_result={m * 620})",
        }, EventsSince(g, before));
    }

    [Fact]
    public void WithoutAVideoTheWinScreenShowsThePopupsAndKeepsSwinging()
    {
        using var g = Booted();
        Ads(g).Mode = AdSimulatorMode.Never;
        Win(g, totalBall: 3);
        var win = Screen<UIWin>(g);
        int before = g.Events().Count;
        win.WatchAds();
        Assert.True(win.adsNotReady!.ActiveSelf && win.checkConnection!.ActiveSelf);
        // The needle must keep moving, since no video was shown and the player can still choose.
        float a = win.NeedleAngle;
        g.RunFor(0.2);
        Assert.NotEqual(a, win.NeedleAngle);
        Assert.Equal(AdCardKind.None, Ads(g).Showing);
        Assert.DoesNotContain(EventsSince(g, before), e => e.StartsWith("rv_show", StringComparison.Ordinal));
        // A second press restarts the three seconds.
        g.RunFor(2);
        win.WatchAds();
        // The second press comes 2.2 seconds after the first and keeps the popups up until 5.2. At
        // 4.2 the first press alone would have let them close, and the 1.2 seconds that follow
        // lead to 5.4, past the end.
        g.RunFor(2);
        Assert.True(win.adsNotReady.ActiveSelf);
        g.RunFor(1.2);
        Assert.False(win.adsNotReady.ActiveSelf || win.checkConnection.ActiveSelf);
        Assert.Equal(UISTATE.WIN, g.UI.currState);
    }

    [Fact]
    public void AVideoThatFailsToShowCollectsThePlainReward()
    {
        using var g = Booted();
        // In this mode the video is accepted but fails to show, unlike Never, where the screen
        // puts up its popups instead.
        Ads(g).Mode = AdSimulatorMode.Failing;
        int money = g.GM.Money;
        Win(g, totalBall: 4);
        var win = Screen<UIWin>(g);
        int before = g.Events().Count;
        win.WatchAds();
        Assert.True(g.RunUntil(() => win.Payout is { IsDone: true }, 3));
        // Four balls make 540, paid once and without a multiplier; the event below is the one the
        // continue button logs.
        Assert.Equal(money + 540, g.GM.Money);
        var events = EventsSince(g, before);
        Assert.Contains("button_click(button_name=continue_win)", events);
        Assert.DoesNotContain(events, e => e.StartsWith("rv_rewarded", StringComparison.Ordinal));
        Reach(g, UISTATE.MENU);
    }

    [Fact]
    public void TheReviveVideoPutsTheBallBackAndLogsTheRevive()
    {
        using var g = Booted();
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        g.GM.levelController!.playerMove!.failReason = "out";
        var revive = Screen<UIRevive>(g);
        int before = g.Events().Count;
        g.Tap(CanvasCentreOf(g, revive.revive!));
        Assert.True(g.RunUntil(() => Ads(g).Showing == AdCardKind.RewardedVideo, 1));
        // The ring no longer ends the offer while the video plays.
        g.RunFor(3.5);
        Assert.Equal(UISTATE.REVIVE, g.UI.currState);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.INGAME && g.GM.IsGameplay, 10));
        Assert.True(g.GM.IsRevive);
        string level = g.GM.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var events = EventsSince(g, before);
        // The first four events have fixed texts. The fifth is compared only up to revive_time,
        // whose value depends on how long the offer had been open at the tap.
        Assert.Equal(new[]
        {
            "button_click(button_name=revive)",
            "rv_attempt(rv_place=revive)",
            "rv_show(rv_place=revive)",
            "rv_rewarded(rv_reward=revive)",
        }, events.Take(4));
        Assert.StartsWith($"revive(level={level},fail_reason=out,revive_time=", events[4], StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAVideoTheReviveOfferStillEndsOnTime()
    {
        using var g = Booted();
        Ads(g).Mode = AdSimulatorMode.Never;
        Lose(g);
        Reach(g, UISTATE.REVIVE);
        var revive = Screen<UIRevive>(g);
        double opened = g.Host.Time.GameTime;
        // Without a video the press only shows a popup. It must not stop the ring, or the player
        // would be stuck on the offer.
        revive.Revive();
        Assert.True(revive.adsNotReady!.ActiveSelf);
        Assert.True(g.RunUntil(() => g.UI.currState == UISTATE.LOSE, 4));
        // The ring takes three seconds; the range leaves room for whole frames and for the time
        // the screen took to settle before the clock was read.
        Assert.InRange(g.Host.Time.GameTime - opened, 2.9, 3.2);
        Assert.Equal(0, g.Count("rv_show"));
    }

    /// <summary>A bare skin progress screen: the component and its three buttons.</summary>
    private static void RegisterProgressScreen(EngineHost host)
    {
        TestStage.RegisterAll(host);
        // Registered after RegisterAll so that this bare screen is the one loaded under the
        // progress screen's path.
        host.Resources.RegisterTemplate(Const.UI_PATH + ScreenNames.ProgressSkin, () =>
        {
            var root = UIKit.Screen(ScreenNames.ProgressSkin);
            var ui = root.AddComponent<UIGetSkin>();
            ui.percent = UIKit.Label(root.Transform, "Percent", "", 40, Color.White);
            // The buttons get empty callbacks, so whatever a press does in these tests comes from
            // UIGetSkin itself. Index 0 continues and index 1 skips.
            ui.cont[0] = UIKit.Button(root.Transform, ButtonNames.ContinueProgress, "", Color.White, () => { });
            ui.cont[1] = UIKit.Button(root.Transform, ButtonNames.SkipSkin, "", Color.White, () => { });
            ui.getSkin = UIKit.Button(root.Transform, ButtonNames.GetSkin, "", Color.White, () => { });
            return root;
        });
    }

    public static TheoryData<bool, int, bool> WinPaths => new()
    {
        // Plain or multiplied collection; the progress screen's continue (0), skip (1) or continue
        // pressed while the bar still fills (2); whether every reward skin is owned already.
        { false, 0, false }, { false, 1, false }, { false, 2, false },
        { true, 0, false }, { true, 1, false },
        { false, 0, true }, { true, 0, true },
    };

    [Theory]
    [MemberData(nameof(WinPaths))]
    public void AWinRaisesTheLevelByExactlyOneOnEveryPath(bool multiply, int progressButton, bool rewardSkinsOwned)
    {
        using var g = new FlowGame(RegisterProgressScreen).Booted();
        if (rewardSkinsOwned)
            for (int i = UIGetSkin.FirstRewardSkin; i <= UIGetSkin.LastRewardSkin; i++) g.GM.skinBought[i] = true;
        int level = g.GM.Level;
        Win(g, totalBall: 2);
        var win = Screen<UIWin>(g);
        if (multiply) win.WatchAds(); else win.Continue();
        // With nothing left to unlock the win leads directly to the menu, so there is no progress
        // button to press.
        if (rewardSkinsOwned)
        {
            Reach(g, UISTATE.MENU);
            Assert.Equal(level + 1, g.GM.Level);
            return;
        }
        Reach(g, UISTATE.PROGRESS_SKIN);
        var progress = Screen<UIGetSkin>(g);
        // Stored with the win's coins; the progress screen fills for the level won.
        Assert.Equal(level + 1, g.GM.Level);
        Assert.Equal(level, g.GM.WonLevel);
        // Case 2 skips this wait so that its press falls while the bar is still filling.
        if (progressButton != 2) Assert.True(g.RunUntil(() => !progress.IsFilling, 5));
        (progressButton == 1 ? progress.cont[1] : progress.cont[0])!.OnClick.Invoke();
        Reach(g, UISTATE.MENU);
        // Two more seconds give a late payout or timer the chance to raise the level a second time
        // or to leave the menu.
        g.RunFor(2);
        Assert.Equal(level + 1, g.GM.Level);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
    }

    /// <summary>
    /// The blocker needs both conditions: being offline without the game asking for it, or asking
    /// while online, must leave it hidden.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void OfflineResultScreensRaiseTheNoConnectionBlockerWhenTheGameAsksForIt(bool offline, bool block, bool raised)
    {
        using var g = new FlowGame(host =>
        {
            TestStage.RegisterAll(host);
            host.Resources.RegisterTemplate(Const.UI_PATH + ScreenNames.NoConnection, () => UIKit.Screen(ScreenNames.NoConnection));
        }).Booted();
        g.GM.noConnectionBlock = block;
        g.Host.Options.Offline = offline;
        g.Remote.reviveEnable = false;
        Lose(g);
        Reach(g, UISTATE.LOSE);
        Assert.Equal(raised, g.UI.noConnection!.ActiveSelf);
        // The blocker is hidden and the menu restored by hand, so that the win has to raise it
        // anew instead of inheriting it from the loss.
        g.UI.noConnection.SetActive(false);
        g.UI.UIState(UISTATE.MENU, 0);
        Win(g, totalBall: 1);
        Assert.Equal(raised, g.UI.noConnection.ActiveSelf);
    }

    [Fact]
    public void TheCoinChallengeCountsTheCollectedCoinsWithTheirPaymentOnEveryResultPath()
    {
        using var g = Booted();
        g.GM.dQuestID[1] = 1;
        // The other two challenges get a goal of 99 so that the completion checks below turn on
        // slot 1, whose goal is 2000.
        g.GM.dQuestRequirement[0] = g.GM.dQuestRequirement[2] = 99;
        g.GM.dQuestRequirement[1] = 2000;

        // The lose screen counts its 50 when they are paid, as the player leaves.
        g.Remote.reviveEnable = false;
        Lose(g);
        Reach(g, UISTATE.LOSE);
        Assert.Equal(0, g.GM.dQuestCurrent[1]);
        Screen<UILose>(g).Continue();
        // Read right after Continue with no frame in between: the challenge counts at the moment
        // of payment, not when the coins land.
        Assert.Equal(50, g.GM.dQuestCurrent[1]);
        Reach(g, UISTATE.MENU);

        // The multiplied collection counts m times the coins.
        Win(g, totalBall: 0);
        var win = Screen<UIWin>(g);
        SwingTo(g, win, 2);
        win.WatchAds();
        Assert.True(g.RunUntil(() => win.Payout != null, 10));
        // A win without balls is worth 500, doubled to 1000. With the 50 from the loss that is
        // 1050, still short of 2000.
        Assert.Equal(50 + 1000, g.GM.dQuestCurrent[1]);
        Assert.False(g.GM.IsQuestComplete);
        Reach(g, UISTATE.MENU);

        // An open one reaching its goal on continue raises the notice.
        g.GM.dQuestCurrent[1] = 1000;
        Win(g, totalBall: 50);
        Screen<UIWin>(g).Continue();
        Assert.Equal(2000, g.GM.dQuestCurrent[1]);
        Assert.True(g.GM.IsQuestComplete);
        // Stored at once.
        g.GM.dQuestCurrent[1] = -1;
        g.GM.LoadDQuestCurrent();
        Assert.Equal(2000, g.GM.dQuestCurrent[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACoinsChallengeReachedOnTheWinScreenRaisesTheBannerOnEitherPath(bool multiply)
    {
        using var g = Booted();
        // A plain hidden object stands in the banner's place, so its active flag alone tells
        // whether the notice was raised.
        var banner = new GameObject("ChallengeDone");
        banner.SetActive(false);
        g.UI.challengeDone = banner;
        g.GM.dQuestID[1] = 0;
        g.GM.dQuestRequirement[0] = g.GM.dQuestRequirement[2] = 99;
        // The plain reward of a win without balls is exactly 500, so continuing just meets the
        // goal while the doubled 1000 passes it.
        g.GM.dQuestRequirement[1] = 500;
        Win(g, totalBall: 0);
        var win = Screen<UIWin>(g);
        if (multiply)
        {
            SwingTo(g, win, 2);
            win.WatchAds();
            Assert.True(g.RunUntil(() => win.Payout != null, 10));
        }
        else win.Continue();
        Assert.True(banner.ActiveSelf);
        Assert.True(g.GM.IsQuestComplete);
    }

    /// <summary>
    /// In the first case 2,147,483,100 + 570 is 23 above the largest int, so the balance must stop
    /// there instead of turning negative. In the second the level has no room to grow while the
    /// money rises normally to 1,570.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_100, 5, int.MaxValue, 6)]          // the run's 570 coins pass the largest balance
    [InlineData(1_000, int.MaxValue, 1_570, int.MaxValue)]   // a win at the largest level
    public void TheLargestBalanceAndLevelHoldThroughAWinAndARestart(int money, int level, int moneyAfter, int levelAfter)
    {
        var dir = FlowGame.NewDataDir();
        Directory.CreateDirectory(dir);
        // The store and both games are closed by their own using blocks before the directory is
        // deleted, which happens even when a check fails.
        try
        {
            // The save is written before any game boots, and the store is flushed and closed
            // before the first game opens the same data.
            using (var store = KeyValueStore.Open(Path.Combine(dir, "save.db"), new Log { ToConsole = false }))
            {
                store.SetString(UserData.Key, new UserData { money = money, level = level, firstOpen = false, firstTutorial = false }.ToJson());
                // The reward skins are stored as owned, so that the win returns to the menu
                // without the progress screen.
                for (int i = UIGetSkin.FirstRewardSkin; i <= UIGetSkin.LastRewardSkin; i++) store.SetInt("SaveSkinBought" + i, 1);
                store.Flush();
            }
            using (var g = new FlowGame(TestStage.RegisterAll, dataDir: dir, persistent: true).Booted())
            {
                Win(g, totalBall: 7);
                Screen<UIWin>(g).Continue();
                Reach(g, UISTATE.MENU);
                Assert.Equal((moneyAfter, levelAfter), (g.GM.Money, g.GM.Level));
                // A loss at the limit pays its consolation the same way.
                g.Remote.reviveEnable = false;
                Lose(g);
                Reach(g, UISTATE.LOSE);
                Screen<UILose>(g).Continue();
                Reach(g, UISTATE.MENU);
                // The consolation of 50 goes through the same limit: the full balance stays as it
                // is, and 1,570 becomes 1,620.
                Assert.Equal((GameManager.SaturatingAdd(moneyAfter, 50), levelAfter), (g.GM.Money, g.GM.Level));
            }
            // A new game on the same directory shows that the limits were saved and can be read
            // back, without a warning that a value was rejected or repaired.
            using (var g = new FlowGame(TestStage.RegisterAll, dataDir: dir, persistent: true).Booted())
            {
                Assert.Equal((GameManager.SaturatingAdd(moneyAfter, 50), levelAfter), (g.GM.Money, g.GM.Level));
                Assert.DoesNotContain(g.Host.Log.Recent, l => l.Level == LogLevel.Warning);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Every shown label of a screen lays out inside its own rectangle.</summary>
    private static void AssertTextFits(Component screen)
    {
        foreach (var t in screen.GetComponentsInChildren<Text>())
        {
            // The text is laid out again and measured against its own rectangle, with half a unit
            // of slack on each axis for rounding.
            var size = t.Layout().Size;
            var rect = t.RectTransform.Rect;
            Assert.True(size.X <= rect.Width + 0.5f && size.Y <= rect.Height + 0.5f,
                $"'{t.Value}' in {t.Name} needs {size.X:F0} x {size.Y:F0} but has {rect.Width:F0} x {rect.Height:F0}");
        }
    }

    [Fact]
    public void NineDigitAmountsStayInsideTheirBoxes()
    {
        using var g = Booted();
        // Chosen so that the payout ends on the largest nine-digit balance. 9,999,949 balls are
        // worth 500 + 99,999,490 = 99,999,990, and four times that is 399,999,960; starting from
        // 600,000,039 gives 999,999,999.
        g.GM.Money = 999_999_999 - 4 * 99_999_990;
        g.GM.Level = 999_999_999;
        Win(g, totalBall: 9_999_949);
        var win = Screen<UIWin>(g);
        g.RunFor(0.5);
        // Checked here with the plain reward and again after the payout, when the label holds the
        // sum multiplied by four.
        AssertTextFits(win);
        SwingTo(g, win, 4);
        win.WatchAds();
        Assert.True(g.RunUntil(() => win.Payout is { IsDone: true }, 10));
        Assert.Equal(999_999_999, g.GM.Money);
        Assert.Equal(CoinAmount.Text("399999960"), win.reward!.Value);
        AssertTextFits(win);

        Reach(g, UISTATE.MENU);
        g.Remote.reviveEnable = false;
        Lose(g);
        Reach(g, UISTATE.LOSE);
        g.RunFor(0.5);
        AssertTextFits(Screen<UILose>(g));
    }

    [Theory]
    [InlineData(ButtonNames.ContinueProgress)]
    [InlineData(ButtonNames.SkipSkin)]
    [InlineData(ButtonNames.GetSkin)]
    public void AWinGoesOnThroughTheRealProgressScreenAndRaisesTheLevelOnce(string button)
    {
        // No skins are marked as owned, unlike in Booted, so the win has to pass through the
        // progress screen.
        using var g = new FlowGame(TestStage.RegisterAll).Booted();
        int level = g.GM.Level;
        Win(g, totalBall: 3);
        g.Tap(CanvasCentreOf(g, Screen<UIWin>(g).cont!));
        Reach(g, UISTATE.PROGRESS_SKIN);
        var progress = Screen<UIGetSkin>(g);
        Assert.True(g.RunUntil(() => !progress.IsFilling, 5));
        // The buttons pop in.
        g.RunFor(1);
        // Single fails when the button is missing and also when two share the name, so the tap
        // cannot go to the wrong one.
        var b = progress.GetComponentsInChildren<Button>().Single(x => x.Name == button);
        var at = CanvasCentreOf(g, b);
        // The topmost object under the tap must belong to the button's own subtree. Anything lying
        // over it would take the tap, and the message names that object.
        var top = UiInput.RaycastAt(g.CanvasToScreen(at));
        Assert.True(top != null && top.Transform.IsChildOf(b.Transform), $"{top?.Name} under {top?.Transform.Parent?.GameObject.Name} covers {button}; raycast {g.UI.Raycast!.ActiveSelf} transition {g.UI.Transition?.ActiveSelf}");
        g.Tap(at);
        Reach(g, UISTATE.MENU);
        // Eight seconds let anything still pending on the closed screens finish, so that a second
        // level raise or another change of screen would be noticed.
        g.RunFor(8);
        Assert.Equal(UISTATE.MENU, g.UI.currState);
        Assert.Equal(level + 1, g.GM.Level);
    }
}
