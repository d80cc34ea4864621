/*
 * Drives an Animator through a TestHost, frame by frame, and checks the transform that its states
 * move. A frame is 1/60 s and the tweens are linear, so 15 frames are 0.25 s and the expected
 * values can be worked out by hand. Waits for an end often have one frame to spare, such as 31 for
 * a state of 30. Most tests share the object that MakeScreen builds; the rolling test builds its
 * own, with a speed driven by a parameter.
 */
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Tests.Animation;

public class AnimatorTests
{
    // A screen-like object: "Open" grows it in 0.5 s and hands over to "Idle" (a forever bob);
    // "Close" shrinks it in 0.5 s.
    private static Animator MakeScreen(out Transform tr, bool enabled = true)
    {
        var go = new GameObject("Screen");
        tr = go.Transform;
        // A lambda cannot capture an out parameter, so the states below use this copy.
        var t = tr;
        var anim = new Animator { Enabled = enabled };
        anim.AddState("Open", a => Tweens.Sequence().Append(t.TweenScale(2f, 0.5f).SetEase(Ease.Linear)), next: "Idle");
        anim.AddState("Idle", a => Tweens.Sequence()
            .Append(t.TweenLocalMoveY(1f, 0.25f).SetEase(Ease.Linear))
            .Append(t.TweenLocalMoveY(0f, 0.25f).SetEase(Ease.Linear)), loop: true);
        // With no next state and no loop, Close stays the current state after it has finished.
        anim.AddState("Close", a => Tweens.Sequence().Append(t.TweenScale(0f, 0.5f).SetEase(Ease.Linear)));
        anim.AddTrigger("Hide", "Close");
        // Added last, so the states are already there when the component becomes active.
        go.AddComponent(anim);
        return anim;
    }

    [Fact]
    public void AStatePlaysItsSequenceAndHandsOverToItsNextState()
    {
        using var t = new TestHost();
        var anim = MakeScreen(out var tr);
        anim.Play("Open");
        Assert.Equal("Open", anim.CurrentState);
        t.Frames(15);
        // Halfway through the growth from 1 to 2.
        Assert.Equal(1.5f, tr.LocalScale.X, 2);
        t.Frames(16);
        Assert.Equal(2f, tr.LocalScale.X);
        Assert.Equal("Idle", anim.CurrentState);
        // Idle has run for about one frame, so 14 more bring it to the top of its bob at 15. The
        // other 60 are two whole loops of 30 frames and end at the same height.
        t.Frames(14 + 60);
        Assert.Equal(1f, tr.LocalPosition.Y, 1);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void ATriggerPlaysItsStateAndReplacingAStateStopsTheOldOneWhereItIs()
    {
        using var t = new TestHost();
        var anim = MakeScreen(out var tr);
        anim.Play("Open");
        t.Frames(15);
        anim.SetTrigger("Hide");
        // The trigger takes effect at once, with no frame in between.
        Assert.Equal("Close", anim.CurrentState);
        t.Frames(15);
        Assert.Equal(0.75f, tr.LocalScale.X, 2); // from 1.5 halfway to 0
        t.Frames(20);
        Assert.Equal(0f, tr.LocalScale.X);
        Assert.False(anim.IsPlaying);
        Assert.Equal("Close", anim.CurrentState); // never went on to Idle
    }

    [Fact]
    public void DisablingHoldsTheStateAndEnablingResumesIt()
    {
        using var t = new TestHost();
        var anim = MakeScreen(out var tr);
        anim.Play("Close");
        // Close is half done here, with the scale near 0.5 and 15 frames left.
        t.Frames(15);
        anim.Enabled = false;
        float held = tr.LocalScale.X;
        t.Frames(60);
        Assert.Equal(held, tr.LocalScale.X);
        Assert.False(anim.IsPlaying);
        anim.Enabled = true;
        // The 15 frames left and one to spare. A state that started over would still be above 0
        // here.
        t.Frames(16);
        Assert.Equal(0f, tr.LocalScale.X);

        anim.Play("Open");
        // Switching off the whole object holds a state too: Open would otherwise have reached 2
        // within the 60 frames.
        anim.GameObject.SetActive(false);
        t.Frames(60);
        Assert.Equal(0f, tr.LocalScale.X);
    }

    [Fact]
    public void EnablingPlaysTheDefaultStateAndAStatePlayedWhileDisabledWaits()
    {
        using var t = new TestHost();
        var anim = MakeScreen(out var tr, enabled: false);
        anim.DefaultState = "Idle";
        t.Frames(30);
        // The default state waits for the component to be enabled; until then there is no current
        // state.
        Assert.Null(anim.CurrentState);
        anim.Enabled = true;
        Assert.Equal("Idle", anim.CurrentState);
        t.Frames(15);
        Assert.Equal(1f, tr.LocalPosition.Y, 1);

        anim.Enabled = false;
        anim.Play("Close");
        t.Frames(30);
        // Idle moves only the position, so a scale of 1 shows that Close has not begun.
        Assert.Equal(1f, tr.LocalScale.X);
        anim.Enabled = true;
        // Enabling now runs the waiting Close and not the default Idle, which would have left the
        // scale at 1.
        t.Frames(31);
        Assert.Equal(0f, tr.LocalScale.X);
    }

    [Theory]
    [InlineData(2f, 15, 0f)]   // twice as fast: done in 0.25 s
    [InlineData(0f, 60, 1f)]   // speed 0 holds the state
    public void SpeedMultipliesThePlayback(float speed, int frames, float scaleAfter)
    {
        using var t = new TestHost();
        var anim = MakeScreen(out var tr);
        anim.Speed = speed;
        anim.Play("Close");
        t.Frames(frames + 1);
        Assert.Equal(scaleAfter, tr.LocalScale.X, 3);
        // The row with speed 0 still has the whole state to play, which takes 30 frames at speed
        // 1. The other row has already ended and stays at 0.
        anim.Speed = 1f;
        t.Frames(31);
        Assert.Equal(0f, tr.LocalScale.X);
    }

    [Fact]
    public void AFloatParameterDrivesARollingState()
    {
        using var t = new TestHost();
        var go = new GameObject("Skin");
        var anim = new Animator { DefaultState = "Roll" };
        // One turn takes 1 s at speed 1. The playing speed is WalkSpeed times 0.5, so a WalkSpeed
        // of 1 gives half a turn per second.
        anim.AddState(new AnimatorState("Roll", a => Tweens.Sequence()
            .Append(a.Transform.TweenLocalRotate(Vector3.Zero, new Vector3(360, 0, 0), 1f).SetEase(Ease.Linear)))
        { Loop = true, SpeedParameter = "WalkSpeed", SpeedParameterScale = 0.5f });
        go.AddComponent(anim);
        var start = go.Transform.LocalRotation;
        t.Frames(30);
        // A float parameter that has not been set counts as 0.
        Assert.Equal(start, go.Transform.LocalRotation); // WalkSpeed 0: standing still
        anim.SetFloat("WalkSpeed", 1f); // half a turn per second
        t.Frames(30);
        // 30 frames at half speed are 0.25 s of the state, a quarter of a turn.
        Assert.Equal(90f, go.Transform.LocalEulerAngles.X, 0);
        anim.SetFloat("WalkSpeed", 4f); // two turns per second
        t.Frames(15);
        // StateTime counts the state's own time, not real time: 15 frames at double speed add 0.5
        // to the earlier 0.25.
        Assert.Equal(0.25f + 0.5f, anim.StateTime, 2); // three quarters of a turn in all
        Assert.Equal(4f, anim.GetFloat("WalkSpeed"));
    }

    [Fact]
    public void AnUnknownStateWarnsAndChangesNothing()
    {
        using var t = new TestHost();
        var anim = MakeScreen(out _);
        anim.Play("Open");
        anim.Play("Nope");
        // The failed call leaves Open in place rather than stopping it.
        Assert.Equal("Open", anim.CurrentState);
        Assert.Contains(t.Host.Log.Recent, l => l.Level == LogLevel.Warning && l.Text.Contains("Nope"));
    }

    [Fact]
    public void DestroyingTheObjectStopsItsStateSilently()
    {
        using var t = new TestHost();
        var anim = MakeScreen(out _);
        anim.Play("Idle");
        t.Frames(5);
        GameObject.Destroy(anim.GameObject);
        t.Frames(30);
        // Idle loops for ever, so the count can reach 0 only if destroying the object ended its
        // sequence.
        Assert.Equal(0, t.Host.Tweens.ActiveCount);
    }
}
