/*
 * Checks the routine scheduler: when a routine resumes for each kind of wait, how nested routines
 * hand control back, what stops a routine, and what starting one allocates. Most tests start an
 * iterator on a Runner, advance the virtual clock in frames of 1/60 s and compare the log the
 * iterator wrote with an exact list. A routine runs up to its first yield inside the start call,
 * so its first entry appears before any frame. Several tests run one frame before starting, which
 * shifts the frame numbers they expect.
 */
using System.Collections;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other; this class has a test
/// that counts allocated bytes.
/// </summary>
[Collection(AllocationCollection.Name)]
public class RoutineTests
{
    private sealed class Runner : Component { }

    private static Runner NewRunner() => new GameObject("R").AddComponent<Runner>();

    /// <summary>
    /// Logs a numbered entry before each yield and "-end" after the last resume, so a count of 2
    /// gives a0, a1 and a-end and takes two resumes. The wait is asked for anew at each yield.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int count, Func<object?> wait)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"{name}{i}");
            yield return wait();
        }
        log.Add($"{name}-end");
    }

    /// <summary>A body that can be run again and again, so only the scheduler's own bookkeeping is weighed.</summary>
    private sealed class Ticks(List<string>? log, string name, object? wait, int count) : IEnumerator
    {
        /// <summary>
        /// Starts at -1 because MoveNext raises it before comparing: with a count of 1 the first
        /// call makes it 0 and yields, the second makes it 1 and ends.
        /// </summary>
        private int _i = -1;
        public bool Ended { get; private set; }
        public object? Current => wait;
        public bool MoveNext()
        {
            // With a null log the whole call is skipped, including building the string, so the
            // body itself allocates nothing while bytes are counted.
            if (++_i < count) { log?.Add($"{name}{_i}"); return true; }
            log?.Add($"{name}-end");
            Ended = true;
            return false;
        }
        public void Reset() => _i = -1;
    }

    [Fact]
    public void ARoutineRunUnwatchedIsReusedCleanOnceItEnds()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        t.Frame();
        // The first one waits on game time; the one that reuses its bookkeeping must not inherit that wait.
        runner.RunCoroutine(new Ticks(log, "a", new WaitForSeconds(0.5f), 1));
        // 40 frames are about 0.67 s, enough to outlast the 0.5 s wait and let the first routine
        // end.
        t.Frames(40);
        Assert.Equal(new[] { "a0", "a-end" }, log);
        log.Clear();
        runner.RunCoroutine(new Ticks(log, "b", null, 2));
        t.Frame();
        // One frame is enough for b1. A half-second wait left over from the first routine would
        // hold it back for about 30 frames.
        Assert.Equal(new[] { "b0", "b1" }, log);
        t.Frame();
        Assert.Equal(new[] { "b0", "b1", "b-end" }, log);

        // Reserved and reused: starting a burst of them, more than the scheduler has room for at first, and
        // running them builds nothing.
        const int Burst = 200;
        t.Host.Routines.Reserve(Burst);
        // ToArray builds the bodies now; a lazy query would create them inside the measured loop.
        var bodies = Enumerable.Range(0, Burst).Select(i => new Ticks(null, "c", null, 1)).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in bodies) runner.RunCoroutine(b);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The baseline is read again so that whatever the assertion above allocated is not charged
        // to the frame.
        before = GC.GetAllocatedBytesForCurrentThread();
        t.Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        t.Frames(1);
        Assert.All(bodies, b => Assert.True(b.Ended));
        Assert.Equal(0, t.Host.Routines.Count);
    }

    /// <summary>
    /// The first routine is stopped after a0 and another starts at once. The log must show no
    /// further step of the first and one full run of the second, which would go wrong if both
    /// shared the same bookkeeping.
    /// </summary>
    [Fact]
    public void AnUnwatchedRoutineStoppedOnTheWayIsNotReused()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        runner.RunCoroutine(new Ticks(log, "a", null, 5));
        runner.StopAllCoroutines();
        runner.RunCoroutine(new Ticks(log, "b", null, 1));
        t.Frames(3);
        Assert.Equal(new[] { "a0", "b0", "b-end" }, log);
    }

    [Fact]
    public void RoutineRunsSynchronouslyUntilItsFirstYield()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var r = NewRunner().StartCoroutine(Steps(log, "a", 2, () => null));
        Assert.Equal(new[] { "a0" }, log);
        Assert.False(r.IsDone);
    }

    /// <summary>
    /// Three yields take three resumes: a1 in the first frame after the start, a2 in the second and
    /// a-end in the third.
    /// </summary>
    [Fact]
    public void YieldingNullResumesOncePerFrameFromTheNextFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        t.Frame();
        var r = runner.StartCoroutine(Steps(log, "a", 3, () => null));
        t.Frame();
        Assert.Equal(new[] { "a0", "a1" }, log);
        t.Frames(2);
        Assert.Equal(new[] { "a0", "a1", "a2", "a-end" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RoutineStartedInUpdateWaitsForTheNextFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var p = (Probe)new GameObject("P").AddComponent(new Probe(new List<string>(), "P"));
        // Probe raises Updates before it calls this action, so the routine starts in the first
        // frame alone. The probe writes its hooks to a separate list, which keeps them out of the
        // log.
        p.OnUpdateDo = self => { if (self.Updates == 1) self.StartCoroutine(Steps(log, "a", 1, () => null)); };
        t.Frame();
        Assert.Equal(new[] { "a0" }, log);
        t.Frame();
        Assert.Equal(new[] { "a0", "a-end" }, log);
    }

    [Fact]
    public void WaitForFixedUpdateResumesAfterEachPhysicsStep()
    {
        using var t = new TestHost();
        var log = new List<string>();
        // The count has to exceed the physics steps of 60 frames; otherwise the routine would end
        // and its "-end" entry would upset the sum.
        NewRunner().StartCoroutine(Steps(log, "s", 100, () => WaitForFixedUpdate.Instance));
        t.Frames(60);
        // One entry comes from the start and one from each step, whose number is the fixed time
        // divided by the step length. The tolerance of 0.5 absorbs rounding but still catches a
        // single missed or doubled step.
        Assert.Equal(1 + t.Host.Time.FixedTime / GameClock.FixedDeltaTime, log.Count, 0.5);

        // At scale 0 game time stands still, so no physics step runs and the routine is not
        // resumed.
        t.Host.Time.TimeScale = 0;
        int before = log.Count;
        t.Frames(30);
        Assert.Equal(before, log.Count);
    }

    /// <summary>
    /// Half a second is 30 frames at 1/60 s. Scale 2 halves that to 15 for game time, while real
    /// time stays at 30 whatever the scale. The upper bound allows one more frame for rounding, and
    /// -1 marks the case that must not finish.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 30, 31)]
    [InlineData(2f, false, 15, 16)]
    [InlineData(0f, false, -1, -1)]
    [InlineData(0f, true, 30, 31)]
    [InlineData(4f, true, 30, 31)]
    public void TimedWaitsUseGameOrRealTime(float scale, bool realTime, int minFrames, int maxFrames)
    {
        using var t = new TestHost();
        var runner = NewRunner();
        t.Frame();
        t.Host.Time.TimeScale = scale;
        bool done = false;
        IEnumerator Body()
        {
            yield return realTime ? new WaitForSecondsRealtime(0.5f) : new WaitForSeconds(0.5f);
            done = true;
        }
        runner.StartCoroutine(Body());
        int frames = 0;
        // The cap of 120 frames ends the loop for the stopped clock, where the wait cannot run
        // out.
        while (!done && frames < 120) { t.Frame(); frames++; }
        if (minFrames < 0) Assert.False(done);
        else Assert.InRange(frames, minFrames, maxFrames);
    }

    [Fact]
    public void CallerResumesInTheFrameTheNestedRoutineEnds()
    {
        using var t = new TestHost();
        var log = new List<string>();
        IEnumerator Caller()
        {
            log.Add("caller-start");
            // Yielding an iterator runs it as a nested routine; further down, a handle from
            // StartCoroutine is waited on in the same way.
            yield return Steps(log, "child", 2, () => null);
            log.Add($"caller-resumed@{t.Host.Time.FrameCount}");
            var other = NewRunner().StartCoroutine(Steps(log, "other", 1, () => null));
            yield return other;
            log.Add($"caller-after-handle@{t.Host.Time.FrameCount}");
        }
        var r = NewRunner().StartCoroutine(Caller());
        t.Frames(5);
        // caller-start and child0 come from the start call, child1 from frame 1. In frame 2 the
        // child ends, the caller resumes and other0 is logged at once; in frame 3 the other
        // routine ends and the caller goes on in that same frame.
        Assert.Equal(new[]
        {
            "caller-start", "child0", "child1", "child-end", "caller-resumed@2", "other0", "other-end", "caller-after-handle@3",
        }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitingOnAnEndedRoutineOrAnInstantIteratorContinuesAtOnce()
    {
        using var t = new TestHost();
        var log = new List<string>();
        static IEnumerator Nothing() { yield break; }
        IEnumerator Caller()
        {
            yield return Nothing();
            log.Add("after-iterator");
            var done = NewRunner().StartCoroutine(Nothing());
            yield return done;
            log.Add("after-handle");
        }
        NewRunner().StartCoroutine(Caller());
        // No frame has been run, so both waits were passed inside the StartCoroutine call.
        Assert.Equal(new[] { "after-iterator", "after-handle" }, log);
    }

    /// <summary>
    /// The older routine ends in frame 2 and wakes the waiter, whose own turn may still come in
    /// that frame. A second resume there would log next@2 instead of next@3.
    /// </summary>
    [Fact]
    public void WaiterOnAnOlderRoutineIsResumedOnlyOncePerFrame()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        t.Frame();
        var first = runner.StartCoroutine(Steps(new List<string>(), "f", 1, () => null));
        IEnumerator Waiter()
        {
            yield return first;
            log.Add($"resumed@{t.Host.Time.FrameCount}");
            yield return null;
            log.Add($"next@{t.Host.Time.FrameCount}");
        }
        runner.StartCoroutine(Waiter());
        t.Frames(3);
        Assert.Equal(new[] { "resumed@2", "next@3" }, log);
    }

    [Fact]
    public void StoppingByHandleAlsoStopsTheNestedRoutine()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        IEnumerator Caller() { yield return Steps(log, "child", 10, () => null); log.Add("caller-end"); }
        var r = runner.StartCoroutine(Caller());
        t.Frame();
        // The handle belongs to the caller, while the routine actually waiting on frames is its
        // child; both must go, hence the count of 0 below.
        runner.StopCoroutine(r);
        t.Frames(5);
        Assert.Equal(new[] { "child0", "child1" }, log);
        Assert.True(r.IsDone);
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void StopAllCoroutinesStopsOnlyTheOwnersRoutines()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var a = NewRunner();
        var b = NewRunner();
        a.StartCoroutine(Steps(log, "a", 10, () => null));
        a.StartCoroutine(Steps(log, "x", 10, () => null));
        b.StartCoroutine(Steps(log, "b", 10, () => null));
        a.StopAllCoroutines();
        t.Frames(2);
        // The three start calls log a0, x0 and b0. After the stop, two frames move b alone.
        Assert.Equal(new[] { "a0", "x0", "b0", "b1", "b2" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate-parent")]
    [InlineData("destroy")]
    public void LosingTheOwnerObjectStopsItsRoutinesForGood(string how)
    {
        using var t = new TestHost();
        var log = new List<string>();
        var parent = new GameObject("Parent");
        var runner = NewRunner();
        runner.Transform.SetParent(parent.Transform);
        var r = runner.StartCoroutine(Steps(log, "a", 10, () => null));
        t.Frame();
        switch (how)
        {
            case "deactivate": runner.GameObject.SetActive(false); break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "destroy": Component.Destroy(runner.GameObject); break;
        }
        t.Frames(2);
        // Reactivating must not revive the routine: it was ended, not paused. A destroyed object
        // is left alone.
        if (how != "destroy") { runner.GameObject.SetActive(true); parent.SetActive(true); }
        t.Frames(2);
        Assert.True(r.IsDone);
        // Deactivation stops the routine at once. Destroy is carried out later in the next frame,
        // after routines have resumed, so that case still logs a2.
        Assert.Equal(how == "destroy" ? new[] { "a0", "a1", "a2" } : new[] { "a0", "a1" }, log);
    }

    [Fact]
    public void DisablingTheComponentAloneKeepsItsRoutinesRunning()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        runner.StartCoroutine(Steps(log, "a", 10, () => null));
        runner.Enabled = false;
        t.Frames(2);
        Assert.Equal(new[] { "a0", "a1", "a2" }, log);
        // A disabled component can also start a new routine, as long as its object is active.
        runner.StartCoroutine(Steps(log, "b", 1, () => null));
        Assert.Equal("b0", log[^1]);
    }

    [Fact]
    public void RoutinesAndDestroyBelongToTheComponentsOwnHost()
    {
        using var a = new TestHost();
        var runner = NewRunner();
        // The second host is now the current one, but the runner was created under the first. Its
        // routine and its destruction must go there, so a frame of the first host is what
        // completes the Destroy.
        using var b = new TestHost();
        var log = new List<string>();
        runner.StartCoroutine(Steps(log, "a", 5, () => null));
        Assert.Equal(1, a.Host.Routines.Count);
        Assert.Equal(0, b.Host.Routines.Count);

        Component.Destroy(runner.GameObject);
        Assert.False(runner.GameObject.IsDestroyed);
        a.Frame();
        Assert.True(runner.GameObject.IsDestroyed);
        Assert.Equal(0, a.Host.Routines.Count);
    }

    [Fact]
    public void RoutineOnAnInactiveObjectDoesNotStart()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var runner = NewRunner();
        runner.GameObject.SetActive(false);
        var r = runner.StartCoroutine(Steps(log, "a", 3, () => null));
        t.Frames(2);
        // The caller gets a handle that is already done rather than null, so code waiting on it
        // would not hang.
        Assert.True(r.IsDone);
        Assert.Empty(log);
        Assert.True(t.Host.Log.Contains("Routine not started"));
    }

    [Fact]
    public void FailingRoutineIsLoggedEndedAndReleasesItsCaller()
    {
        // Without rethrow the host logs the exception instead of passing it to the test, which is
        // the behaviour checked here.
        using var t = new TestHost(rethrow: false);
        var log = new List<string>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("kaput"); }
        IEnumerator Caller() { yield return Bad(); log.Add("caller-resumed"); }
        var runner = NewRunner();
        runner.StartCoroutine(Caller());
        t.Frames(2);
        Assert.Equal(new[] { "caller-resumed" }, log);
        Assert.True(t.Host.Log.Contains("kaput"));
        Assert.Equal(0, t.Host.Routines.Count);
    }

    [Fact]
    public void WaitUntilResumesInTheFrameThePredicateHolds()
    {
        using var t = new TestHost();
        int frame = 0;
        bool flag = false;
        IEnumerator Body() { yield return new WaitUntil(() => flag); frame = (int)t.Host.Time.FrameCount; }
        NewRunner().StartCoroutine(Body());
        t.Frames(3);
        flag = true;
        t.Frame();
        // The flag is set between frames 3 and 4, so the predicate first holds in frame 4.
        Assert.Equal(4, frame);
    }

    /// <summary>
    /// The rows cover a zero delay on a stopped clock, which needs one frame, and a quarter second
    /// in real and in game time, which needs 15 frames and gets 30.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0)]
    [InlineData(true, 0f, 30)]
    [InlineData(false, 1f, 30)]
    public void DelayedActionRunsLaterNeverInsideTheCall(bool realTime, float scale, int framesToRun)
    {
        using var t = new TestHost();
        t.Frame();
        t.Host.Time.TimeScale = scale;
        var order = new List<string>();
        // The stopped game clock gets a delay of 0, since a longer one could not run out there.
        t.Host.Routines.Delay(realTime || scale > 0 ? 0.25f : 0f, realTime, () => order.Add("action"));
        order.Add("caller");
        t.Frames(framesToRun == 0 ? 1 : framesToRun);
        Assert.Equal(new[] { "caller", "action" }, order);
    }

    // Frames of 1/90 to 1/20 s, as a busy machine gives them.
    private static void UnevenFrames(TestHost t, double seconds)
    {
        // The fixed seed gives the same frame lengths on each run, so the tick counts can be
        // repeated. The loop runs on game time and needs a time scale above 0.
        var random = new Random(7);
        double end = t.Host.Time.GameTime + seconds;
        while (t.Host.Time.GameTime < end) t.Frame(1.0 / 90 + random.NextDouble() * (1.0 / 20 - 1.0 / 90));
    }

    /// <summary>
    /// Yields the same wait object on each round and does not end by itself.
    /// </summary>
    private static IEnumerator Every(Action tick, object wait)
    {
        while (true)
        {
            tick();
            yield return wait;
        }
    }

    [Fact]
    public void ALoopOnAPeriodKeepsItsPhaseOnUnevenFramesWhereAPlainWaitDrifts()
    {
        using var t = new TestHost();
        t.Frame();
        var runner = NewRunner();
        int paced = 0, plain = 0;
        double start = t.Host.Time.GameTime;
        runner.StartCoroutine(Every(() => paced++, new WaitForPeriod(1f)));
        // A plain wait counts from the frame that resumed it, so each overshoot adds up: 0.02 s a
        // tick would make 120 ticks last 2.4 s longer.
        runner.StartCoroutine(Every(() => plain++, new WaitForSeconds(1f)));
        UnevenFrames(t, 120);
        // The cast drops the part of a second by which the last frame overshoots: 120.03 s gives
        // 120, and so 121 ticks with the one at the start.
        int seconds = (int)(t.Host.Time.GameTime - start);
        // A tick at the start, then one on each whole second.
        Assert.Equal(seconds + 1, paced);
        Assert.True(plain <= paced - 2, $"the frames are uneven enough to show the drift: {plain} plain ticks, {paced} on a period");
    }

    [Theory]
    [InlineData("frame")]
    [InlineData("real time")]
    public void APeriodAfterAWaitOfAnotherKindStartsWhenItIsYielded(string before)
    {
        using var t = new TestHost();
        t.Frame();
        double yielded = -1, resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.25f);
            // The game-time wait is over before the other one ends; the period must not count from it.
            yield return before == "frame" ? null : new WaitForSecondsRealtime(2f);
            yielded = t.Host.Time.GameTime;
            yield return new WaitForPeriod(1f);
            resumed = t.Host.Time.GameTime;
        }
        NewRunner().StartCoroutine(Body());
        t.Frames(30);
        // The frame case needs about 15 + 1 + 60 frames and has 120; the real-time case needs
        // about 15 + 120 + 60 and has 270.
        if (before == "frame") t.Frames(90);
        else t.Frames(240);
        Assert.True(yielded > 0 && resumed > 0, "the body ran through");
        // The resume may come up to one frame late but not early. Counted from the end of the 0.25
        // s wait, the period in the frame case would be over 1/60 s too soon and miss the lower
        // bound.
        Assert.InRange(resumed - yielded, 1.0, 1.0 + 1.0 / 60 + 1e-6);
    }
}
