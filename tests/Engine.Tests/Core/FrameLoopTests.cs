/*
 * Pins down the timing and order of the frame loop: how real time becomes game time and physics
 * steps, and in which order hooks, routines, tweens, drawing and destruction run. The clock tests
 * drive a TestHost and read its Time after chosen frame lengths and scales. The order tests have
 * every participant append to one shared list and then compare or scan that list. OrderBackend
 * supplies a clock moved by hand and logs the draw call, which puts rendering into the same
 * sequence.
 */
using System.Collections;
using System.Numerics;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Tests.Core;

public class FrameLoopTests
{
    /// <summary>
    /// Sixty frames are one real second and a step is 0.02 s of game time, so scale 12 gives 12 /
    /// 0.02 = 600 steps. One step either way is allowed for rounding. Update still runs 60 times at
    /// scale 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(12f, 600)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void PhysicsStepsFollowScaledGameTime(float scale, int stepsPerSecond)
    {
        using var t = new TestHost();
        var p = (Probe)new GameObject("P").AddComponent(new Probe(new List<string>(), "P"));
        t.Host.Time.TimeScale = scale;
        t.Frames(60);
        Assert.InRange(p.FixedUpdates, stepsPerSecond - 1, stepsPerSecond + 1);
        Assert.Equal(60, p.Updates);
        Assert.Equal(scale, (float)t.Host.Time.GameTime, 3);
    }

    [Fact]
    public void StepsPerFrameAreBoundedAndTheBacklogIsDropped()
    {
        using var t = new TestHost();
        t.Frame();
        // This scale asks for more steps than one frame may run, so the count stops at the limit.
        // If the unused time were carried over, the next frame at scale 1 would run far more than
        // 2 steps.
        t.Host.Time.TimeScale = 100f;
        t.Frame();
        Assert.Equal(GameClock.MaxStepsPerFrame, t.Host.Time.StepsThisFrame);
        t.Host.Time.TimeScale = 1f;
        t.Frame();
        Assert.InRange(t.Host.Time.StepsThisFrame, 0, 2);
    }

    /// <summary>
    /// The real delta is capped at 1/3 s before scaling: 0.5 s at scale 2 gives 2/3, not 1.
    /// UnscaledDeltaTime reports the real length without the cap.
    /// </summary>
    [Theory]
    [InlineData(0.1, 1f, 0.1f)]
    [InlineData(0.5, 2f, 2f / 3f)]
    [InlineData(1.0, 1f, 1f / 3f)]
    [InlineData(0.1, 0.5f, 0.05f)]
    [InlineData(0.1, 0f, 0f)]
    public void GameDeltaIsCappedRealDeltaTimesScale(double real, float scale, float expected)
    {
        using var t = new TestHost();
        t.Frame();
        t.Host.Time.TimeScale = scale;
        double before = t.Host.Time.GameTime;
        t.Frame(real);
        Assert.Equal(expected, t.Host.Time.DeltaTime, 4);
        Assert.Equal((float)real, t.Host.Time.UnscaledDeltaTime, 4);
        Assert.Equal(expected, (float)(t.Host.Time.GameTime - before), 4);
    }

    /// <summary>
    /// Negative and NaN scales are stored as 0 and huge ones as the maximum. A NaN added once to
    /// GameTime would stay there for good, which is why frames are run after the assignment.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e9f, GameClock.MaxTimeScale)]
    public void TimeScaleRejectsValuesThatWouldBreakTheClock(float value, float stored)
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = value;
        Assert.Equal(stored, t.Host.Time.TimeScale);
        t.Frames(3);
        Assert.False(double.IsNaN(t.Host.Time.GameTime));
    }

    [Fact]
    public void DeltaTimeReadsTheFixedStepInsidePhysicsHooks()
    {
        using var t = new TestHost();
        var seen = new List<(string, float)>();
        var p = (Probe)new GameObject("P").AddComponent(new Probe(new List<string>(), "P"));
        p.OnFixedDo = _ => seen.Add(("fixed", Time.DeltaTime));
        p.OnUpdateDo = _ => seen.Add(("update", Time.DeltaTime));
        t.Frame();
        // 0.05 s holds at least two steps of 0.02 s, so both hooks run in this frame; the shorter
        // first frame need not reach a step.
        t.Frame(0.05);
        Assert.Contains(("fixed", 0.02f), seen);
        Assert.Contains(("update", 0.05f), seen);
    }

    /// <summary>
    /// A backend without window or input. Time stands still until the test changes it, and Render
    /// leaves a "draw" entry in the shared log.
    /// </summary>
    private sealed class OrderBackend : IBackend
    {
        private readonly List<string> _log;
        public double Time;
        public OrderBackend(List<string> log) { _log = log; }
        public void Attach(EngineHost host) { }
        public double Now() => Time;
        public InputSnapshot PollInput() => default;
        public Vector2 ScreenSize => new(540, 960);
        public bool IsHeadless => true;
        public bool CloseRequested => false;
        public IAudioDevice Audio { get; } = new RecordingAudioDevice();
        public void Render(EngineHost host) => _log.Add("draw");
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    /// <summary>
    /// Logs on each resumption, not when the wait begins. The wait is made anew every round, so a
    /// WaitForSeconds is not reused after it has run out.
    /// </summary>
    private static IEnumerator Every(List<string> log, string name, Func<object?> wait)
    {
        while (true) { yield return wait(); log.Add(name); }
    }

    [Fact]
    public void FrameRunsStepsThenUpdateRoutinesTweensLateUpdateDrawAndDestroy()
    {
        var log = new List<string>();
        var backend = new OrderBackend(log);
        using var host = new EngineHost(backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var p = (Probe)new GameObject("P").AddComponent(new Probe(log, "P"));
        p.LogFixed = true;
        // The doomed probe writes to a list of its own, which keeps its ordinary hooks out of the
        // compared sequence.
        var doomed = (Probe)new GameObject("D").AddComponent(new Probe(new List<string>(), "D"));
        p.StartCoroutine(Every(log, "step-routine", () => WaitForFixedUpdate.Instance));
        p.StartCoroutine(Every(log, "frame-routine", () => null));
        p.StartCoroutine(Every(log, "seconds-routine", () => new WaitForSeconds(0.001f)));
        float tweened = 0f;
        // Ten seconds is far longer than the test, so the tween is still running in the compared
        // tick and logs its setter there.
        Tweens.To(() => tweened, v => { tweened = v; log.Add("tween"); }, 1f, 10f);
        backend.Time += 1.0 / 60.0;
        host.Tick();

        // Discards what the first tick logged, such as the start-up hooks, so the comparison
        // covers one tick.
        log.Clear();
        p.OnUpdateDo = _ => { Component.Destroy(doomed.GameObject); log.Add("destroy-requested"); };
        ((Probe)doomed).OnDisableDo = _ => log.Add("destroyed");
        // The first tick can leave at most 1/60 s over, so between 0.04 and 0.0567 s is now due:
        // two steps of 0.02 s either way.
        backend.Time += 0.04;
        host.Tick();

        // Step routines resume after each single step, not after the whole batch. The object
        // destroyed in Update is still there for the draw and goes last.
        Assert.Equal(new[]
        {
            "P.FixedUpdate", "step-routine", "P.FixedUpdate", "step-routine",
            "P.Update", "destroy-requested", "frame-routine", "seconds-routine", "tween",
            "P.LateUpdate", "draw", "destroyed",
        }, log);
    }

    /// <summary>
    /// Enter and Stay log the same word, since the order under test is the same for both. Log must
    /// be set before the first step.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public List<string> Log = null!;
        protected internal override void FixedUpdate() => Log.Add("fixed");
        protected internal override void OnCollisionEnter(Collision collision) => Log.Add("contact");
        protected internal override void OnCollisionStay(Collision collision) => Log.Add("contact");
    }

    [Fact]
    public void ContactHooksRunAfterTheStepUpdateAndBeforeStepRoutines()
    {
        using var t = new TestHost();
        var log = new List<string>();
        var floor = new GameObject("Floor");
        // The floor's top lies at y = 0.5 and the ball's underside at 0.6 - 0.5 = 0.1, so the ball
        // overlaps the floor from the start and contacts are reported without waiting for a fall.
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        floor.AddComponent<BoxCollider>().Size = Vector3.One;
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var probe = ball.AddComponent<ContactLog>();
        probe.Log = log;
        probe.StartCoroutine(Every(log, "step-routine", () => WaitForFixedUpdate.Instance));
        t.Frames(30);

        Assert.Contains("contact", log);
        for (int i = 0; i < log.Count; i++)
        {
            // Several contacts may follow each other, so a neighbour may be another contact. The
            // check above ensures that the loop has at least one to examine.
            if (log[i] != "contact") continue;
            Assert.Contains(log[i - 1], new[] { "fixed", "contact" });
            Assert.Contains(log[i + 1], new[] { "step-routine", "contact" });
        }
    }

    [Fact]
    public void QuitIsRaisedOnceWithItsReason()
    {
        using var t = new TestHost();
        var reasons = new List<string>();
        t.Host.Quitting += reasons.Add;
        Application.Quit();
        // The second request changes nothing: the event is not raised again and the first reason
        // stands.
        t.Host.Quit("again");
        Assert.True(t.Host.QuitRequested);
        Assert.Equal(new[] { "application" }, reasons);
    }
}
