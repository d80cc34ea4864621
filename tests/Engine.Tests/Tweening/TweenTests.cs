/*
 * Checks single tweens: easing curves, delays, loops, clocks, pausing, killing and failures. Apart
 * from the pure easing check, a test opens a TestHost, starts tweens on locals or GameObjects and
 * steps frames at 60 to the second, so 30 frames are half a second at normal time scale. Callbacks
 * raise counters or flags, which show both that something ran and that it did not run again.
 * Linear ease is set where a midpoint has to be easy to work out.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Tests.Tweening;

public class TweenTests
{
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        // Reading the enum itself brings a newly added ease under the test without a change here.
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Close to the ends the curve must be near them too (no jump at the last frame).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndTheEndValueIsExact()
    {
        using var t = new TestHost();
        float v = 0; int completes = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).OnComplete(() => completes++);
        t.Frames(30);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75, hence 7.5; a linear default would give 5.
        Assert.Equal(7.5f, v, 2);
        t.Frames(30);
        Assert.Equal(10f, v);
        // Extra frames after the end show that completion is not reported twice and that the tween
        // leaves the active list.
        t.Frames(30);
        Assert.Equal(1, completes);
        Assert.Equal(0, t.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void DelayHoldsOnPlayAndTheStartValueIsReadWhenItStarts()
    {
        using var t = new TestHost();
        // -1 cannot be a game time, so it marks that OnPlay has not run.
        float v = 0; double playedAt = -1;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnPlay(() => playedAt = t.Host.Time.GameTime);
        t.Frames(15);
        Assert.Equal(-1, playedAt);
        v = 4f; // moved by someone else while the tween waits
        // Frame 30 is the end of the delay: OnPlay runs there with no progress yet, so v keeps the
        // 4 it was given.
        t.Frames(15);
        Assert.Equal(0.5, playedAt, 3);
        Assert.Equal(4f, v, 3);
        t.Frames(30);
        Assert.Equal(7f, v, 2); // halfway from 4, not from 0
    }

    /// <summary>
    /// With 10 units a second, the third row probes a quarter into the backward pass, 10 - 2.5 =
    /// 7.5. An odd count of yoyo passes ends at the far value and an even one at the start;
    /// Incremental adds 10 per pass.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.5, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.5, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1.25, 7.5f, 10f)]
    [InlineData(LoopType.Incremental, 3, 2.5, 25f, 30f)]
    public void LoopsRepeatAndEndWhereTheirTypeSays(LoopType type, int loops, double probeAt, float atProbe, float atEnd)
    {
        using var t = new TestHost();
        float v = 0; int completes = 0, steps = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnComplete(() => completes++).OnStepComplete(() => steps++);
        t.Frames((int)Math.Round(probeAt * 60));
        Assert.Equal(atProbe, v, 2);
        // This runs well past the end whatever the probe time was, so a surplus completion or step
        // would show up.
        t.Frames(loops * 60);
        Assert.Equal(atEnd, v, 3);
        Assert.Equal(1, completes);
        // The last pass counts as a step too, besides raising OnComplete.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void ForeverYoyoSwingsBackAndForthAndNeverCompletes()
    {
        using var t = new TestHost();
        float v = 0; bool completed = false;
        var tw = Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        var seen = new List<float>();
        // Samples are taken at the turning points, 30 frames apart, so the values alternate
        // between the two ends.
        for (int i = 0; i < 4; i++) { t.Frames(30); seen.Add(v); }
        Assert.Equal(new[] { 10f, 0f, 10f, 0f }, seen.Select(x => MathF.Round(x, 2)));
        Assert.False(completed);
        Assert.True(tw.IsPlaying);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotIndependentOnes()
    {
        using var t = new TestHost();
        float game = 0, real = 0;
        Tweens.To(() => game, x => game = x, 1f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts the tween on the clock that ignores the host's time scale.
        Tweens.To(() => real, x => real = x, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        t.Frames(15);
        t.Host.Time.TimeScale = 0f;
        float frozen = game;
        t.Frames(30);
        Assert.Equal(frozen, game);
        Assert.Equal(0.75f, real, 2);
        t.Host.Time.TimeScale = 2f;
        // A quarter second at double speed adds 0.5 to the 0.25 reached before the freeze.
        t.Frames(15);
        Assert.Equal(0.75f, game, 2);
    }

    [Fact]
    public void KillStopsWithoutCompletingUnlessAskedAndOnlyTheTargetsTweens()
    {
        using var t = new TestHost();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        int aDone = 0, bDone = 0;
        a.TweenLocalMoveX(10f, 1f).OnComplete(() => aDone++);
        a.TweenScale(2f, 1f).OnComplete(() => aDone++);
        b.TweenLocalMoveX(10f, 1f).OnComplete(() => bDone++);
        t.Frames(30);
        float aX = a.LocalPosition.X;

        // Both tweens on a are found through their target, and the one on b runs on to its end.
        Assert.Equal(2, Tweens.Kill(a));
        t.Frames(60);
        Assert.Equal(aX, a.LocalPosition.X);
        Assert.Equal(0, aDone);
        Assert.Equal(1, bDone);
        Assert.Equal(0, Tweens.Kill(a));

        a.TweenLocalMoveX(-3f, 1f).OnComplete(() => aDone++);
        // No frame has passed since the tween was made, so the end value and the callback come
        // from the kill itself.
        Assert.Equal(1, Tweens.Kill(a, complete: true));
        Assert.Equal(-3f, a.LocalPosition.X);
        Assert.Equal(1, aDone);
    }

    [Fact]
    public void KillInsideOwnOnCompleteAndStartingANewTweenThereAreSafe()
    {
        using var t = new TestHost();
        var tr = new GameObject("A").Transform;
        var log = new List<string>();
        tr.TweenLocalMoveX(1f, 0.25f).OnComplete(() =>
        {
            log.Add("first");
            // The tween is still inside its own completion here. Killing by target must not
            // disturb it, and the order matters: the next tween is made after the kill, so it
            // survives.
            Tweens.Kill(tr);
            tr.TweenLocalMoveX(2f, 0.25f).OnComplete(() => log.Add("second"));
        });
        t.Frames(40);
        Assert.Equal(new[] { "first", "second" }, log);
        Assert.Equal(2f, tr.LocalPosition.X);
    }

    [Fact]
    public void TweenOfADestroyedObjectStopsSilently()
    {
        // With rethrow on, an exception from a tween touching the destroyed object would fail the
        // test instead of just being logged.
        using var t = new TestHost(rethrow: true);
        var go = new GameObject("Doomed");
        var probe = go.AddComponent<Probe2>();
        bool completed = false;
        var tw = go.Transform.TweenLocalMoveY(5f, 0.5f).OnComplete(() => completed = true);
        // This one is bound to the component and the other to the transform, so destroying the
        // object has to stop both kinds of target.
        var tw2 = Tweens.To(() => probe.Value, v => probe.Value = v, 1f, 0.5f).SetTarget(probe).OnComplete(() => completed = true);
        t.Frames(5);
        GameObject.Destroy(go);
        t.Frames(60);
        Assert.False(completed);
        Assert.True(tw.IsKilled && tw2.IsKilled);
        Assert.Equal(0, t.Host.Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenMadeDuringAFrameStartsWithoutThatFramesTime()
    {
        using var t = new TestHost();
        var go = new GameObject("Maker");
        var maker = go.AddComponent<Probe2>();
        Tween? made = null;
        // Update runs again on later frames; the ??= keeps it to one tween.
        maker.OnUpdate = p => made ??= Tweens.To(() => p.Value, v => p.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
        t.Frame();
        Assert.NotNull(made);
        Assert.True(made!.IsStarted);
        // Started but still at 0: charging the running frame to it would already give 1/30. The
        // full 30 frames are therefore needed to reach 1.
        Assert.Equal(0f, maker.Value);
        t.Frames(30);
        Assert.Equal(1f, maker.Value);
        Assert.True(made.IsComplete);
    }

    [Fact]
    public void AFailingSetterStopsOnlyItsTweenAndIsLogged()
    {
        using var t = new TestHost(rethrow: false);
        float ok = 0;
        // The getter works and the setter throws, so the failure comes with the first write. The
        // second tween shows that the update goes on after it.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 0.5f);
        Tweens.To(() => ok, x => ok = x, 1f, 0.5f);
        t.Frames(40);
        Assert.True(bad.IsKilled);
        Assert.Equal(1f, ok);
        Assert.Contains(t.Host.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }

    /// <summary>
    /// Both rows stop game time and differ in the clock alone, so the call comes on real time and
    /// not on game time.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.5f)]
    [InlineData(true, 0f, 0.5f)]
    public void DelayedCallRunsOnceOnItsClock(bool realTime, float scale, float delay)
    {
        using var t = new TestHost();
        int calls = 0;
        t.Host.Time.TimeScale = scale;
        Tweens.DelayedCall(delay, () => calls++, ignoreTimeScale: realTime);
        // The delay is 30 frames long, so 29 must not be enough.
        t.Frames(29);
        Assert.Equal(0, calls);
        t.Frames(60);
        Assert.Equal(realTime ? 1 : 0, calls);
    }

    [Fact]
    public void PausedTweensHoldAndTimeScaleOfATweenSpeedsIt()
    {
        using var t = new TestHost();
        float a = 0, b = 0;
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).Pause();
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        tb.TimeScale = 2f;
        t.Frames(15);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 2);
        ta.Play();
        // Progress counts from Play: a quarter second gives 0.25, with nothing made up for the
        // time spent paused.
        t.Frames(15);
        Assert.Equal(0.25f, a, 2);
    }

    /// <summary>
    /// Gives tests a field to animate on a component and a way to run code inside that component's
    /// Update.
    /// </summary>
    private sealed class Probe2 : Component
    {
        public float Value;
        public Action<Probe2>? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke(this);
    }
}
