/*
 * Checks the game's date and time source against the virtual time of a headless host. Each test
 * makes its host current before it touches the static clock, then compares readings taken before
 * and after a run, a move or a boot.
 */
using MergeRoll.Game.Tests.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Economy;

public class WallClockTests
{
    [Fact]
    public void ASetClockRunsWithTheHostsClockAndMovesBothWays()
    {
        using var h = FlowGame.Bare();
        h.Host.MakeCurrent();
        // One hour before midnight UTC, so the Plus1 zone puts it exactly at 00:00 on 1 February.
        var start = new DateTime(2026, 1, 31, 23, 0, 0, DateTimeKind.Utc);
        WallClock.Set(start);
        WallClock.Zone = TimeZoneInfo.CreateCustomTimeZone("Plus1", TimeSpan.FromHours(1), "Plus1", "Plus1");
        h.RunFor(90);
        Assert.Equal(start.AddSeconds(90), WallClock.UtcNow, TimeSpan.FromMilliseconds(50));
        Assert.Equal(DateTimeKind.Utc, WallClock.UtcNow.Kind);
        // Local time in the zone: already the first of February.
        Assert.Equal(new DateTime(2026, 2, 1), WallClock.Today);
        // After the 90 seconds UTC stands at 31 January 23:01:30; two days back is 29 January
        // 23:01:30, which is 30 January 00:01:30 in the zone.
        WallClock.Move(TimeSpan.FromDays(-2));
        Assert.Equal(new DateTime(2026, 1, 30), WallClock.Today);
    }

    [Fact]
    public void AHeadlessGameFollowsItsVirtualClockFromTheRealTimeOfDay()
    {
        using var h = FlowGame.Bare();
        h.Host.MakeCurrent();
        var before = DateTime.UtcNow;
        var first = WallClock.UtcNow;
        h.RunFor(3600);
        Assert.InRange(first, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        Assert.Equal(first.AddHours(1), WallClock.UtcNow, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void TheBootAppliesTheCommandLineShift()
    {
        using var h = FlowGame.Bare();
        h.Host.MakeCurrent();
        var plain = WallClock.UtcNow;
        GameBoot.Start(h.Host, new GameOptions { ClockShift = TimeSpan.FromHours(25) });
        Assert.Equal(plain.AddHours(25), WallClock.UtcNow, TimeSpan.FromSeconds(1));
    }
}
