using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Game.Core;

/// <summary>The calendar time the daily rules read: UTC for the login cooldown, local time for the challenge
/// day. Tests set and move it; a command-line shift lets a tester try tomorrow by hand. Once set (and always on a
/// headless host) it runs on the host's real-time clock, so a virtual clock moves the calendar with it.</summary>
public static class WallClock
{
    private sealed class State
    {
        public DateTime? BaseUtc;
        public double BaseRealTime;
        public TimeSpan Shift;
        public TimeZoneInfo Zone = TimeZoneInfo.Local;
    }

    private static State Shared => HostLocal.Get<State>();

    /// <summary>Added to every reading (the command-line shift and every <see cref="Move"/>).</summary>
    public static TimeSpan Shift { get => Shared.Shift; set => Shared.Shift = value; }

    /// <summary>The zone local time is read in; the machine's own unless a test picks one.</summary>
    public static TimeZoneInfo Zone { get => Shared.Zone; set => Shared.Zone = value ?? TimeZoneInfo.Local; }

    public static DateTime UtcNow
    {
        get
        {
            var s = Shared;
            var host = EngineHost.CurrentOrNull;
            // A headless host runs on a virtual clock: the calendar follows it from the first reading.
            if (s.BaseUtc == null && host?.Backend is HeadlessBackend) Anchor(s, DateTime.UtcNow);
            var utc = s.BaseUtc is { } b ? b.AddSeconds(RealTime() - s.BaseRealTime) : DateTime.UtcNow;
            return DateTime.SpecifyKind(utc + s.Shift, DateTimeKind.Utc);
        }
    }

    /// <summary>Local time in <see cref="Zone"/>.</summary>
    public static DateTime Now => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Shared.Zone);

    /// <summary>The local date, time of day zero.</summary>
    public static DateTime Today => Now.Date;

    /// <summary>From now on the clock reads <paramref name="utc"/> and runs on the host's real-time clock.</summary>
    public static void Set(DateTime utc)
    {
        var s = Shared;
        Anchor(s, utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : DateTime.SpecifyKind(utc, DateTimeKind.Utc));
        s.Shift = TimeSpan.Zero;
    }

    /// <summary>Jumps the clock forwards (or, with a negative span, backwards).</summary>
    public static void Move(TimeSpan by) => Shared.Shift += by;

    private static void Anchor(State s, DateTime utc)
    {
        s.BaseUtc = utc;
        s.BaseRealTime = RealTime();
    }

    private static double RealTime() => EngineHost.CurrentOrNull?.Time.RealTime ?? 0;
}
