/*
 * Pins the daily screen: the seven-day login ladder with its 24-hour cooldown and 48-hour reset,
 * and the three challenge slots with their midnight redraw, banner and claims. The tests drive a
 * booted game through FlowGame, which enters screens, taps buttons and runs frames, while
 * WallClock is moved to let hours or days pass. Running frames advances that clock as well, so
 * tests that compare an exact countdown set it again just before reading. After a clock jump, a
 * Tick or a call to UpdateRewardState brings the screen up to date before it is checked.
 */
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Economy;

public class DailyTests
{
    private static bool Marked(UIDaily d, int i) => d.claimed[i]!.ActiveSelf;

    /// <summary>Taps the claimable day and waits for its six coins.</summary>
    private static void Claim(FlowGame g, int day)
    {
        // The daily screen must be open and the day unlocked. The day is zero-based, so the
        // message adds one. The wait for the coins also moves the wall clock on.
        var daily = g.Daily;
        Assert.True(daily.dailyBtns[day]!.Interactable, $"day {day + 1} is not claimable");
        g.Tap(daily.dailyBtns[day]!);
        g.RunFor(1.5);
    }

    [Fact]
    public void SevenClaimsADayApartPayTheLadderAndTheEighthStartsAtDayOneAgain()
    {
        using var g = FlowGame.EconomyBoot();
        var daily = g.Daily;
        g.Tick();
        g.Enter(UISTATE.DAILY);
        Assert.Equal("Claim your reward!!", daily.nextReward!.Value);
        int money = g.GM.Money;
        for (int day = 0; day < 7; day++)
        {
            Claim(g, day);
            money += UIDaily.LoginRewards[day];
            Assert.Equal(money, g.GM.Money);
            // The streak wraps to 0 with the seventh claim, which is why the eighth pays the first
            // rung again.
            Assert.Equal(day == 6 ? 0 : day + 1, g.GM.CurrentStreak);
            Assert.True(Marked(daily, day));
            g.Tick();
            Assert.False(daily.CanClaimReward);
            // A second tap on the claimed day pays nothing.
            g.Tap(daily.dailyBtns[day]!);
            g.RunFor(1.5);
            Assert.Equal(money, g.GM.Money);
            WallClock.Move(TimeSpan.FromHours(24));
            g.Tick();
        }
        // The ladder adds up to 53000, and the 100 a fresh record starts with makes 53100.
        Assert.Equal(new[] { 1000, 2500, 5000, 7500, 10000, 12000, 15000 }.Sum() + 100, g.GM.Money);
        // Seven events carrying the days 1 to 7 also show that the repeated taps logged no claim.
        Assert.Equal(Enumerable.Range(1, 7).Select(d => d.ToString()), g.Events().Where(e => e.Name == "claim_daily_login").Select(e => e.Params[0].Value));
        // Day 1 of the next cycle: the marks of the last one are gone, and it pays 1000 again.
        Assert.True(daily.CanClaimReward);
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(Marked(daily, i)));
        Claim(g, 0);
        Assert.Equal(money + 1000, g.GM.Money);
    }

    [Fact]
    public void AfterDaySevenTheSevenMarksStayUntilDayOneCanBeClaimed()
    {
        // Six days are claimed, the last one 25 h ago: past the 24 h cooldown but inside the 48 h
        // limit, so index 6 is the day to claim.
        using var g = FlowGame.EconomyBoot(d => { d.currentStreak = 6; d.lastClaimTime = GameManager.FormatInstant(FlowGame.EconomyStartUtc.AddHours(-25)); });
        var daily = g.Daily;
        g.Tick();
        g.Enter(UISTATE.DAILY);
        int money = g.GM.Money;
        Claim(g, 6);
        Assert.Equal(money + 15000, g.GM.Money);
        Assert.Equal(0, g.GM.CurrentStreak);
        g.Enter(UISTATE.MENU);
        g.Tick();
        g.Enter(UISTATE.DAILY);
        // The streak is already 0 here, the same as before a first claim, so the marks cannot
        // follow from the streak alone.
        Assert.All(Enumerable.Range(0, 7), i => Assert.True(Marked(daily, i)));
        Assert.False(daily.dailyBtns[0]!.Interactable);
    }

    [Fact]
    public void TheCountdownReadsTheTimeLeftAndTheDayUnlocksWhenItRunsOut()
    {
        using var g = FlowGame.EconomyBoot();
        var daily = g.Daily;
        g.Tick();
        g.Enter(UISTATE.DAILY);
        // Claimed at 10:00 UTC, looked at 09:59 the next day.
        WallClock.Set(FlowGame.EconomyStartUtc);
        Claim(g, 0);
        // Setting the clock, rather than moving it, discards the time spent waiting for the coins,
        // so exactly one minute of the 24 hours is left.
        WallClock.Set(FlowGame.EconomyStartUtc.AddDays(1).AddMinutes(-1));
        daily.UpdateRewardState();
        Assert.Equal("Next reward in: 00:01:00", daily.nextReward!.Value);
        Assert.False(daily.dailyBtns[1]!.Interactable);
        WallClock.Set(FlowGame.EconomyStartUtc.AddDays(1));
        daily.UpdateRewardState();
        Assert.Equal("Claim your reward!!", daily.nextReward.Value);
        Assert.True(daily.dailyBtns[1]!.Interactable);
        Assert.True(daily.notifLogin!.ActiveSelf);
    }

    [Fact]
    public void MoreThan48HoursWithoutAClaimStartsTheLadderAgain()
    {
        using var g = FlowGame.EconomyBoot();
        var daily = g.Daily;
        g.Tick();
        g.Enter(UISTATE.DAILY);
        for (int day = 0; day < 3; day++)
        {
            Claim(g, day);
            WallClock.Move(TimeSpan.FromHours(24));
            g.Tick();
        }
        // The third claim was 24 h ago; 48 h 1 min after it the ladder resets.
        WallClock.Move(TimeSpan.FromHours(24).Add(TimeSpan.FromMinutes(1)));
        int before = g.Count("button_click");
        g.Tick();
        Assert.Equal(0, g.GM.CurrentStreak);
        Assert.Null(g.GM.LastClaimTime);
        // The tick that resets the ladder is expected to log one button_click of its own, with no
        // tap made.
        Assert.Equal(before + 1, g.Count("button_click"));
        Assert.All(Enumerable.Range(0, 7), i => Assert.False(Marked(daily, i)));
        int money = g.GM.Money;
        Claim(g, 0);
        Assert.Equal(money + 1000, g.GM.Money);
    }

    private static TimeZoneInfo Offset(int minutes) =>
        TimeZoneInfo.CreateCustomTimeZone("Test" + minutes, TimeSpan.FromMinutes(minutes), "Test" + minutes, "Test" + minutes);

    /// <summary>Boots with the claim text stored, an hour after 10:00 UTC, in a zone of <paramref name="minutes"/>.</summary>
    private static string CountdownAnHourLater(string storedClaim, int minutes)
    {
        using var g = FlowGame.EconomyBoot(d => { d.currentStreak = 1; d.lastClaimTime = storedClaim; }, more: _ => WallClock.Zone = Offset(minutes));
        var daily = g.Daily;
        g.Enter(UISTATE.DAILY);
        // It is now 11:00 UTC, so a claim made at 10:00 UTC has 23 of its 24 hours left. Reading
        // the text in the wrong zone would shift that by the offset.
        WallClock.Set(FlowGame.EconomyStartUtc.AddHours(1));
        daily.UpdateRewardState();
        Assert.False(daily.dailyBtns[1]!.Interactable);
        return daily.nextReward!.Value;
    }

    [Fact]
    public void AClaimMadeInOneZoneKeepsItsCooldownReadInThreeOthers()
    {
        // Declared outside the using block so the first game is closed before the other zones boot
        // theirs.
        string stored;
        using (var g = FlowGame.EconomyBoot(more: _ => WallClock.Zone = Offset(-5 * 60)))
        {
            g.Tick();
            g.Enter(UISTATE.DAILY);
            WallClock.Set(FlowGame.EconomyStartUtc);
            Claim(g, 0);
            stored = UserData.FromJson(Prefs.GetString(UserData.Key), out _)!.lastClaimTime;
        }
        // The text is in UTC and says so with Z, which is what lets it be read in another zone.
        Assert.Equal("2026-03-10T10:00:00Z", stored);
        // The offsets +9:00, +5:45 and -3:30 cover both sides of UTC and zones that are not whole
        // hours away.
        foreach (int minutes in new[] { 9 * 60, 5 * 60 + 45, -3 * 60 - 30 })
            Assert.Equal("Next reward in: 23:00:00", CountdownAnHourLater(stored, minutes));
    }

    /// <summary>
    /// The texts all name 10:00 UTC: 05:00 at five hours behind, 19:00 at nine hours ahead. Taken
    /// as UTC, the first two would give a countdown other than 23 hours.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 05:00:00", -5 * 60)]
    [InlineData("2026-03-10 19:00:00", 9 * 60)]
    [InlineData("2026-03-10 10:00:00", 0)]
    public void AnOlderClaimTextWithoutAZoneIsReadAsTheLocalTimeItWasWrittenIn(string stored, int minutes)
    {
        Assert.Equal("Next reward in: 23:00:00", CountdownAnHourLater(stored, minutes));
    }

    [Fact]
    public void AClockSetBackKeepsTheRewardLockedAndNeverPays()
    {
        using var g = FlowGame.EconomyBoot();
        var daily = g.Daily;
        g.Tick();
        g.Enter(UISTATE.DAILY);
        Claim(g, 0);
        int money = g.GM.Money;
        WallClock.Move(TimeSpan.FromDays(-3));
        g.Tick(2);
        Assert.False(daily.CanClaimReward);
        // Going back 72 h on top of the 24 h cooldown leaves 96 h, less the few seconds run since
        // the claim, so the pattern takes 95 or 96.
        Assert.Matches(@"^Next reward in: 9[56]:\d\d:\d\d$", daily.nextReward!.Value);
        g.Tap(daily.dailyBtns[1]!);
        g.RunFor(1.5);
        Assert.Equal(money, g.GM.Money);
        Assert.Equal(1, g.GM.CurrentStreak);
        // Back to the true time plus a day: the next day opens as usual.
        WallClock.Move(TimeSpan.FromDays(4));
        g.Tick();
        Assert.True(daily.CanClaimReward);
    }

    [Fact]
    public void ANewLocalDateDrawsThreeChallengesAndCrossingMidnightWhileRunningRedrawsWithinASecond()
    {
        // The test zone is two hours ahead of UTC, so this is 22:00 local time and the date is
        // still 10 March.
        using var g = FlowGame.EconomyBoot(utc: new DateTime(2026, 3, 10, 20, 0, 0, DateTimeKind.Utc));
        var daily = g.Daily;
        g.Tick();
        var today = new DateTime(2026, 3, 10);
        Assert.Equal(today, g.GM.LastChallengeDate.Date);
        Assert.Equal(3, g.GM.dQuestID.Count);
        // An id is an index into its own slot's list, and the lists differ in length.
        for (int k = 0; k < 3; k++) Assert.InRange(g.GM.dQuestID[k], 0, daily.ListOf(k).Count - 1);
        // Dirties all three arrays so that the zeros and falses checked later prove a reset.
        g.GM.dQuestCurrent[0] = 1;
        g.GM.dQuestCompletion[1] = true;
        g.GM.dQuestClaim[1] = true;
        // 21:59:59.5 UTC is half a second before midnight in the test zone.
        WallClock.Set(new DateTime(2026, 3, 10, 21, 59, 59, 500, DateTimeKind.Utc));
        // Stops near 21:59:59.8, just before local midnight. The next second crosses it with no
        // screen opened, so the running game has to notice the new date itself.
        g.RunFor(0.3);
        Assert.Equal(today, g.GM.LastChallengeDate.Date);
        Assert.Equal(1, g.GM.dQuestCurrent[0]);
        g.RunFor(1.0);
        Assert.Equal(today.AddDays(1), g.GM.LastChallengeDate.Date);
        Assert.Equal(new[] { 0, 0, 0 }, g.GM.dQuestCurrent);
        Assert.Equal(new[] { false, false, false }, g.GM.dQuestCompletion);
        Assert.Equal(new[] { false, false, false }, g.GM.dQuestClaim);
        g.Enter(UISTATE.DAILY);
        // The last digit is left out because it depends on how long entering the screen took.
        Assert.Equal("23:59:5", daily.nextChallenge!.Value[..7]);
    }

    [Fact]
    public void TwoSlotsReachingTheirGoalsInARunRaiseTheBannerOnce()
    {
        using var g = FlowGame.EconomyBoot();
        g.Tick();
        // Fixed ids replace the drawn ones, and SetChallengeData has to follow so the requirements
        // match them. Slots 0 and 2 then start one step short, so a single won run finishes both.
        for (int k = 0; k < 3; k++) g.GM.dQuestID[k] = 0;
        g.Daily.SetChallengeData(false);
        g.GM.dQuestCurrent[0] = g.GM.dQuestRequirement[0] - 1;
        g.GM.dQuestCurrent[2] = g.GM.dQuestRequirement[2] - 1;
        var banner = g.UI.challengeDone!;
        int shows = 0;
        bool wasShown = false;
        // Counts changes from hidden to shown, not frames on screen. It needs regular polling, so
        // it is called from inside the RunUntil conditions.
        void Watch() { if (banner.ActiveSelf && !wasShown) shows++; wasShown = banner.ActiveSelf; }
        g.StartRun();
        g.GM.IsGameplay = false;
        g.GM.FinishGame(true, 0);
        Assert.True(g.RunUntil(() => { Watch(); return g.UI.currState == UISTATE.WIN && !g.UI.IsChanging; }, 10));
        // The run's steps are stored, and the banner raised, when the win is collected.
        g.Screen<UIWin>().Continue();
        // The condition returns false on purpose, so the full 4 s are watched and a second banner
        // would be counted.
        g.RunUntil(() => { Watch(); return false; }, 4);
        Assert.Equal(1, shows);
        Assert.False(banner.ActiveSelf);
        Assert.True(g.GM.IsQuestComplete);
        Assert.Equal(g.GM.dQuestRequirement[0], g.GM.dQuestCurrent[0]);
        Assert.Equal(g.GM.dQuestRequirement[2], g.GM.dQuestCurrent[2]);
    }

    [Fact]
    public void AReachedChallengeIsMarkedWhenTheScreenOpensAndItsClaimPaysFromTheRow()
    {
        using var g = FlowGame.EconomyBoot();
        var daily = g.Daily;
        g.Tick();
        // Row 1 of slot 0 needs 4 steps and row 2 of slot 2 needs 30. Progress of 31 below goes
        // past the goal to check that the text is capped at 30/30.
        g.GM.dQuestID[0] = 1;
        g.GM.dQuestID[2] = 2;
        daily.SetChallengeData(false);
        g.GM.dQuestCurrent[0] = 4;
        g.GM.dQuestCurrent[2] = 31;
        g.GM.IsQuestComplete = true;
        g.Enter(UISTATE.DAILY);
        Assert.Equal(2, g.Count("daily_challenge_completed"));
        Assert.True(daily.notif!.ActiveSelf);
        var row = daily.challengeButton[0]!;
        // On a challenge row this object shows a goal reached, before payment; dQuestClaim records
        // the payment.
        Assert.True(row.claimed!.ActiveSelf);
        Assert.Equal("4/4", row.progress!.Value);
        Assert.Equal("30/30", daily.challengeButton[2]!.progress!.Value);
        Assert.False(daily.challengeButton[1]!.claimed!.ActiveSelf);
        // The challenge rows are on page 1, so the page is switched and given time to arrive
        // before the tap.
        daily.challenge!.OnClick.Invoke();
        g.RunFor(0.6);
        Assert.Equal(1, daily.Page);
        int money = g.GM.Money;
        g.Tap(row.claim!);
        Assert.True(g.RunUntil(() => g.GM.Money == money + 2500, 3));
        // This flag clears with the first claim although slot 2 is still unpaid, so it cannot be
        // used to tell whether claims remain.
        Assert.False(g.GM.IsQuestComplete);
        Assert.True(g.GM.dQuestClaim[0]);
        Assert.False(row.claim!.Interactable);
        // Slot 2 still waits, so the badge stays.
        Assert.True(daily.notif.ActiveSelf);
        // The filter drops unrelated clicks. The order counts too: the click is logged before the
        // claim.
        Assert.Equal(new[] { "button_click", "claim_challenge" },
            g.Events().Where(e => e.Name is "claim_challenge" || (e.Name == "button_click" && e.Params[0].Value == "claim_challenge")).Select(e => e.Name));
        g.Tap(row.claim);
        g.RunFor(1.5);
        Assert.Equal(money + 2500, g.GM.Money);
        // The claim is stored.
        g.GM.dQuestClaim[0] = false;
        // The flag was just cleared in memory, so finding it true afterwards shows that it came
        // from storage.
        g.GM.LoadDClaim();
        Assert.True(g.GM.dQuestClaim[0]);
    }

    [Fact]
    public void TheChallengeListsFollowTheCatalogueAndEveryChallengeCanBeReached()
    {
        Assert.Equal(4, UIDaily.Slot0Challenges().Count);
        Assert.Equal(5, UIDaily.Slot1Challenges().Count);
        Assert.Equal(3, UIDaily.Slot2Challenges().Count);
        // A requirement of 0 would be met before a single step, so 1 is the lowest allowed; new
        // rows must also keep their reward between 500 and 6000.
        foreach (var q in UIDaily.Slot0Challenges().Concat(UIDaily.Slot1Challenges()).Concat(UIDaily.Slot2Challenges()))
        {
            Assert.False(string.IsNullOrWhiteSpace(q.mission));
            Assert.InRange(q.requirement, 1, 10000);
            Assert.InRange(q.reward, 500, 6000);
        }
    }
}
