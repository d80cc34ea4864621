/*
 * Checks how a sequence lays tweens, gaps and callbacks on one timeline and drives them from its
 * own clock. A test opens a TestHost, builds a sequence through Tweens, and where time matters
 * steps frames at 60 to the second. The animated locals or transforms are then compared with
 * values worked out from the durations, so changing a duration means changing the frame counts
 * beside it.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void AppendJoinIntervalAndCallbackLandOnTheTimeline()
    {
        using var t = new TestHost();
        var log = new List<(string What, double At)>();
        float a = 0, b = 0, c = 0;
        double Now() => Math.Round(t.Host.Time.GameTime, 3);
        // Append goes at the current end and Join beside the tween appended before it: a runs 0 to
        // 0.5, b 0 to 0.25, the gap ends at 0.75 where the callback sits, and c waits 0.1 and runs
        // 0.85 to 1.35.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).OnPlay(() => log.Add(("a", Now()))))
            .Join(Tweens.To(() => b, x => b = x, 1f, 0.25f).OnComplete(() => log.Add(("b-done", Now()))))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add(("cb", Now())))
            .Append(Tweens.To(() => c, x => c = x, 1f, 0.5f).SetDelay(0.1f).OnPlay(() => log.Add(("c", Now()))));
        seq.OnComplete(() => log.Add(("seq", Now())));
        Assert.Equal(1.35f, seq.Duration, 3);

        t.Frames(120);
        // Made before the first frame, it starts in that frame's update; the rest follows on its clock.
        Assert.Equal(new[] { ("a", 0.017), ("b-done", 0.25), ("cb", 0.75), ("c", 0.85), ("seq", 1.35) }, log.ToArray());
        Assert.Equal((1f, 1f, 1f), (a, b, c));
    }

    [Fact]
    public void TweensInASequenceDoNotRunOnTheirOwn()
    {
        using var t = new TestHost();
        float a = 0;
        var inner = Tweens.To(() => a, x => a = x, 1f, 0.5f);
        Tweens.Sequence().AppendInterval(1f).Append(inner);
        // Half a second is enough for the inner tween to finish if it ran by itself, so a still
        // being 0 shows that the sequence holds it back.
        t.Frames(30);
        Assert.Equal(0f, a);
        // The inner tween is not counted beside its sequence.
        Assert.Equal(1, t.Host.Tweens.ActiveCount);
        t.Frames(60);
        Assert.Equal(1f, a);
    }

    [Fact]
    public void RestartLoopsReplayChildrenAndCallbacks()
    {
        using var t = new TestHost();
        var tr = new GameObject("Bouncer").Transform;
        int beats = 0, done = 0;
        Tweens.Sequence()
            .Append(tr.TweenLocalMoveY(1f, 0.25f).SetEase(Ease.Linear))
            .Append(tr.TweenLocalMoveY(0f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => beats++)
            .SetLoops(3).OnComplete(() => done++);
        // One pass is 30 frames, so frame 45 is the middle of the second pass: back at the top,
        // with one callback behind it.
        t.Frames(15 + 30);
        Assert.Equal(1f, tr.LocalPosition.Y, 3);
        Assert.Equal(1, beats);
        t.Frames(60);
        Assert.Equal(0f, tr.LocalPosition.Y, 3);
        Assert.Equal(3, beats);
        Assert.Equal(1, done);
    }

    [Fact]
    public void YoyoSequencePlaysBackwardsToItsStart()
    {
        using var t = new TestHost();
        var tr = new GameObject("Door").Transform;
        Tweens.Sequence()
            .Append(tr.TweenLocalMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.TweenScale(3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // After the forward pass both ends are reached; the way back undoes the scale first and
        // the move last.
        t.Frames(60);
        Assert.Equal((2f, 3f), (tr.LocalPosition.X, tr.LocalScale.X));
        t.Frames(30);
        Assert.Equal((2f, 1f), (MathF.Round(tr.LocalPosition.X, 3), MathF.Round(tr.LocalScale.X, 3)));
        t.Frames(30);
        Assert.Equal((0f, 1f), (MathF.Round(tr.LocalPosition.X, 3), MathF.Round(tr.LocalScale.X, 3)));
    }

    [Fact]
    public void KilledSequenceStopsItsChildrenAndCompletingItRunsEverything()
    {
        using var t = new TestHost();
        float a = 0, b = 0; int calls = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f))
            .AppendCallback(() => calls++)
            .Append(Tweens.To(() => b, x => b = x, 1f, 0.5f));
        seq.SetTarget(this);
        t.Frames(15);
        // The count is 1 because the target was set on the sequence, and its children are not
        // counted separately.
        Assert.Equal(1, Tweens.Kill(this));
        float held = a;
        t.Frames(60);
        Assert.Equal((held, 0f, 0), (a, b, calls));

        a = 0;
        var seq2 = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f))
            .AppendCallback(() => calls++)
            .Append(Tweens.To(() => b, x => b = x, 1f, 0.5f));
        // Completing on kill needs no frame: both setters get their end values and the callback
        // between them runs, taking calls from 0 to 1.
        seq2.Kill(complete: true);
        Assert.Equal((1f, 1f, 1), (a, b, calls));
    }

    [Fact]
    public void ASequenceCannotTakeATweenTwice()
    {
        using var t = new TestHost();
        var tw = Tweens.Wait(1f);
        var seq = Tweens.Sequence().Append(tw);
        // The tween already belongs to seq, so a second owner is refused.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(tw));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
    }
}
