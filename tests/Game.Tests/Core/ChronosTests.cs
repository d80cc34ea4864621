/*
 * Tests the delayed-action service through its static calls on a bare game, with simulated frames
 * deciding when actions run. The service comes into being on first use, so each test starts
 * without one and triggers it with a first wait. Together they cover creation and logging,
 * ordering, game time against real time, and the rule that one instance survives.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class ChronosTests
{
    [Fact]
    public void The_first_use_creates_the_hidden_service_and_logs_its_start_and_first_completion_once()
    {
        using var h = FlowGame.Bare();
        Assert.Null(Chronos.instance);
        var ran = new List<string>();
        Chronos.WaitOnSecond(() => ran.Add("a"), 0.1f);
        // Both lines are logged within the call itself, before a frame has run; the third appears
        // only after a wait has completed.
        Assert.Equal(new[] { "Chronos usage detected!!", "Chronos Init..." }, h.Lines(LogLevel.Debug));
        var service = Chronos.instance!;
        Assert.Equal("[UTILITY]Chronos", service.GameObject.Name);
        Assert.True(service.GameObject.HideInHierarchy);
        Assert.False(Chronos.chronosInit);

        Chronos.WaitOnSecond(() => ran.Add("b"), 0.2f);
        h.RunFor(0.5);
        Assert.Equal(new[] { "a", "b" }, ran);
        Assert.True(Chronos.chronosInit);
        Assert.Same(service, Chronos.instance);
        Assert.Equal(new[] { "Chronos usage detected!!", "Chronos Init...", "Chronos Init Done!" }, h.Lines(LogLevel.Debug));
    }

    [Fact]
    public void Actions_run_in_the_order_their_delays_expire_and_a_zero_delay_never_runs_inside_the_call()
    {
        using var h = FlowGame.Bare();
        var ran = new List<int>();
        // Queued in the reverse of their expiry order, so running them in call order would fail
        // the test.
        Chronos.WaitOnSecond(() => ran.Add(3), 0.3f);
        Chronos.WaitOnRealtimeSecond(() => ran.Add(1), 0.1f);
        Chronos.WaitOnSecond(() => ran.Add(0), 0f);
        Assert.Empty(ran);
        h.RunFrames(1);
        Assert.Equal(new[] { 0 }, ran);
        h.RunFor(1);
        Assert.Equal(new[] { 0, 1, 3 }, ran);
    }

    [Fact]
    public void With_the_game_clock_stopped_real_time_delays_run_and_game_time_delays_wait()
    {
        using var h = FlowGame.Bare();
        Time.TimeScale = 0;
        bool real = false, game = false;
        Chronos.WaitOnRealtimeSecond(() => real = true, 1);
        Chronos.WaitOnSecond(() => game = true, 1);
        h.RunFor(0.9);
        Assert.False(real);
        h.RunFor(0.2);
        Assert.True(real);
        // Five more seconds pass in real time but none in game time, so the game wait still has
        // its whole second to go when the clock restarts.
        h.RunFor(5);
        Assert.False(game);
        Time.TimeScale = 1;
        h.RunFor(1.1);
        Assert.True(game);
    }

    [Fact]
    public void A_second_service_object_removes_itself()
    {
        using var h = FlowGame.Bare();
        Chronos.WaitOnSecond(() => { }, 1);
        var extra = new GameObject("extra").AddComponent<Chronos>();
        h.RunFrames(1);
        // The newcomer gives way, and the instance holding the pending wait stays.
        Assert.True(extra.GameObject.IsDestroyed);
        Assert.False(Chronos.instance!.IsDestroyed);
    }
}
