/*
 * Checks the Transform tween shortcuts: moves, rotations, punches, blendable moves and scale. A
 * test gives a fresh GameObject a start pose under a TestHost, starts the tweens and steps frames
 * at 60 to the second. It then compares the pose at the middle, at the end or both. Several tests
 * run one frame more than the duration needs, so that the end value has surely been written before
 * it is read.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Engine.Tests.Tweening;

public class TransformTweensTests
{
    [Fact]
    public void AxisMovesOnTheSameTransformRunTogether()
    {
        using var t = new TestHost();
        var tr = new GameObject("Ball").Transform;
        tr.LocalPosition = new Vector3(3, 1, 5);
        tr.TweenLocalMoveX(0f, 1f);
        tr.TweenLocalMoveZ(17f, 1f).SetEase(Ease.Linear);
        t.Frames(30);
        // Halfway along a linear move from 5 to 17, so 5 + 6. The X move keeps the default ease
        // and is checked at the end, where Y must still be 1.
        Assert.Equal(6f + 5f, tr.LocalPosition.Z, 2);
        t.Frames(30);
        Assert.Equal(new Vector3(0, 1, 17), tr.LocalPosition);
    }

    [Fact]
    public void WorldMoveUnderAScaledParentEndsAtTheWorldPoint()
    {
        using var t = new TestHost();
        var parent = new GameObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, false);
        // Under this parent the world point (4, 2, 0) is local (-3, 1, 0), because (4 - 10) / 2 =
        // -3. A tween that wrote the target as a local position would end elsewhere.
        child.TweenMove(new Vector3(4, 2, 0), 0.5f);
        t.Frames(31);
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), child.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 360f, false, 0f)]     // shortest way: nothing to turn
    [InlineData(0f, 360f, true, 180f)]    // full sweep: half a turn at the middle
    [InlineData(315f, 45f, false, 0f)]    // -45 → +45 the short way passes upright
    [InlineData(90f, -90f, true, 0f)]     // sweeping through upright
    public void RotationTakesTheAskedWay(float from, float to, bool fullSweep, float atMiddle)
    {
        using var t = new TestHost();
        var tr = new GameObject("Needle").Transform;
        tr.LocalEulerAngles = new Vector3(0, 0, from);
        tr.TweenLocalRotate(new Vector3(0, 0, to), 1f, fullSweep).SetEase(Ease.Linear);
        t.Frames(30);
        // Comparing through DeltaAngle treats 360 and 0 as the same heading, so the check does not
        // depend on which form the Euler angles come back in.
        Assert.Equal(0f, MathUtil.DeltaAngle(atMiddle, tr.LocalEulerAngles.Z), 1);
        t.Frames(30);
        Assert.Equal(0f, MathUtil.DeltaAngle(to, tr.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void FullSweepPassesEveryQuarterOfATurn()
    {
        using var t = new TestHost();
        var tr = new GameObject("Spinner").Transform;
        tr.TweenRotate(new Vector3(0, 360, 0), 1f, fullSweep: true).SetEase(Ease.Linear);
        var seen = new List<float>();
        // A sample falls on each quarter turn: 90, 180, 270, 360. Rounding comes after the wrap,
        // so the last one has to land on the full turn; 359.9 would round to 360 and not match 0.
        for (int i = 0; i < 4; i++) { t.Frames(15); seen.Add(MathF.Round(MathUtil.Wrap360(tr.EulerAngles.Y))); }
        Assert.Equal(new[] { 90f, 180f, 270f, 0f }, seen);
    }

    [Fact]
    public void PunchesSwingAroundTheStartAndSettleExactlyThere()
    {
        using var t = new TestHost();
        var tr = new GameObject("Logo").Transform;
        tr.LocalScale = new Vector3(1.5f);
        tr.LocalPosition = new Vector3(1, 2, 3);
        tr.TweenPunchScale(new Vector3(0.4f), 0.5f);
        tr.TweenPunchPosition(new Vector3(0.1f, 0, 0.1f), 0.5f, 10, 0f);
        // The starting extremes lie outside the values reached, so the first frame replaces them.
        float maxScale = 0, minScale = 9, minX = 9;
        // Both punches last 30 frames; stopping at 29 samples the swing without its settled end.
        for (int i = 0; i < 29; i++)
        {
            t.Frame();
            maxScale = Math.Max(maxScale, tr.LocalScale.X);
            minScale = Math.Min(minScale, tr.LocalScale.X);
            minX = Math.Min(minX, tr.LocalPosition.X);
        }
        // The start scale 1.5 plus the punch 0.4 gives the ceiling of 1.9.
        Assert.InRange(maxScale, 1.75f, 1.9f);
        Assert.True(minScale < 1.4f);              // elasticity 1 swings below the start
        Assert.True(minX >= 1f - 1e-5f);           // elasticity 0 never crosses back
        t.Frames(2);
        // Compared without a tolerance: leftover drift would add up when punches are repeated on
        // the same object.
        Assert.Equal(new Vector3(1.5f), tr.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), tr.LocalPosition);
    }

    [Fact]
    public void PunchRotationReturnsToTheStartRotation()
    {
        using var t = new TestHost();
        var tr = new GameObject("Bell").Transform;
        tr.LocalEulerAngles = new Vector3(0, 30, 0);
        var start = tr.LocalRotation;
        tr.TweenPunchRotation(new Vector3(0, 0, 20), 0.3f);
        t.Frames(5);
        Assert.NotEqual(start, tr.LocalRotation);
        t.Frames(20);
        // A dot product near 1 means the same rotation with the same sign, allowing for float
        // error; 25 frames are well past the 18 that 0.3 s takes.
        Assert.True(Quaternion.Dot(start, tr.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void BlendableMoveAddsToAnotherMoveOfTheSameTransform()
    {
        using var t = new TestHost();
        var tr = new GameObject("Coin").Transform;
        tr.TweenBlendableMoveBy(new Vector3(2, 0, 0), 0.5f);
        tr.TweenBlendableMoveBy(new Vector3(0, 3, 0), 0.5f).SetEase(Ease.InCubic);
        Tweens.By(() => tr.Position, p => tr.Position = p, new Vector3(1, 1, 1), 0.25f).SetTarget(tr);
        t.Frames(31);
        // The three offsets add up per axis: 2 + 1, 3 + 1 and 1. A tween that wrote an absolute
        // position would wipe out what the others had added, whatever their eases and lengths.
        Assert.True(Vector3.Distance(new Vector3(3, 4, 1), tr.Position) < 1e-4f);
    }

    [Fact]
    public void ScaleAndColourReachTheirEnds()
    {
        using var t = new TestHost();
        var tr = new GameObject("Pop").Transform;
        var colour = Color.White;
        tr.TweenScale(new Vector3(1.1f, 1.2f, 1.3f), 0.2f);
        Tweens.To(() => colour, c => colour = c, Color.Clear, 0.2f);
        t.Frames(13);
        Assert.Equal(new Vector3(1.1f, 1.2f, 1.3f), tr.LocalScale);
        Assert.Equal(Color.Clear, colour);
    }
}
