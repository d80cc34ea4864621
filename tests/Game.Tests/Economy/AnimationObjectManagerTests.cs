/*
 * Pins the pop-in (Growth) and pop-out (Shrinked) scale animations of AnimationObjectManager. A
 * test builds nodes in a bare harness, starts an animation and then advances frames or seconds by
 * hand, as scales change and callbacks fire while the harness runs. The boolean argument chooses
 * between animating the node itself and its direct children; Tree builds the hierarchy for the
 * second case.
 */
using System.Numerics;
using MergeRoll.Game.Anim;
using MergeRoll.Game.Tests.Core;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Economy;

public class AnimationObjectManagerTests
{
    /// <summary>
    /// Makes one child per scale, plus a grandchild under the first that shows whether an animation
    /// reaches too deep. At least one scale is needed, because children[0] is read.
    /// </summary>
    private static (GameObject Parent, GameObject[] Children) Tree(FlowGame h, params Vector3[] scales)
    {
        var parent = new GameObject("Parent");
        var children = scales.Select((s, i) =>
        {
            var c = new GameObject("Child" + i);
            c.Transform.SetParent(parent.Transform, false);
            c.Transform.LocalScale = s;
            return c;
        }).ToArray();
        var grandchild = new GameObject("Grandchild");
        grandchild.Transform.SetParent(children[0].Transform, false);
        return (parent, children);
    }

    [Fact]
    public void APopInOfTheChildrenCallsBackOnceAndLeavesAChildAtZeroAtZero()
    {
        using var h = FlowGame.Bare();
        var (parent, c) = Tree(h, new Vector3(2), Vector3.One, Vector3.Zero);
        parent.SetActive(false);
        int calls = 0;
        // With children animated, the target of 5 is not used for them: they return to the scales
        // they had, 2, 1 and 0.
        AnimationObjectManager.Growth(parent.Transform, new Vector3(5), 0.2f, true, () => calls++);
        Assert.True(parent.ActiveSelf);
        float peak = 0;
        // Sampled frame by frame because the overshoot is brief. 110 % of 2 is 2.2, and a frame
        // can land just short of the peak, hence the lower bound of 2.15.
        for (int i = 0; i < 30; i++) { h.RunFrames(1); peak = MathF.Max(peak, c[0].Transform.LocalScale.X); }
        // Overshoots to 110 % and settles.
        Assert.InRange(peak, 2.15f, 2.2001f);
        Assert.Equal(1, calls);
        Assert.Equal(new Vector3(2), c[0].Transform.LocalScale);
        Assert.Equal(Vector3.One, c[1].Transform.LocalScale);
        Assert.Equal(Vector3.Zero, c[2].Transform.LocalScale);
        Assert.Equal(Vector3.One, c[0].Transform.GetChild(0).LocalScale);
    }

    [Fact]
    public void APopOutOfTheChildrenHidesThemAndTheParentAndSkipsChildrenAtZero()
    {
        using var h = FlowGame.Bare();
        var (parent, c) = Tree(h, Vector3.One, Vector3.Zero, Vector3.One);
        int calls = 0;
        AnimationObjectManager.Shrinked(parent.Transform, 0.2f, true, () => calls++);
        float peak = 0;
        for (int i = 0; i < 21; i++) { h.RunFrames(1); peak = MathF.Max(peak, c[0].Transform.LocalScale.X); }
        Assert.InRange(peak, 1.05f, 1.1001f);
        Assert.Equal(1, calls);
        Assert.False(c[0].ActiveSelf);
        Assert.False(c[2].ActiveSelf);
        // The child at zero was skipped, so its own flag stays on even though its parent is now
        // hidden.
        Assert.True(c[1].ActiveSelf);
        Assert.False(parent.ActiveSelf);
        Assert.Equal(Vector3.Zero, c[2].Transform.LocalScale);
    }

    [Fact]
    public void APopOutOfANodeAtZeroDoesNothingAndNeverCallsBack()
    {
        using var h = FlowGame.Bare();
        var node = new GameObject("Node");
        node.Transform.LocalScale = Vector3.Zero;
        bool called = false;
        AnimationObjectManager.Shrinked(node.Transform, 0.2f, false, () => called = true);
        h.RunFor(1);
        Assert.False(called);
        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void ANewCallCancelsTheRunningOneSoItsCompletionNeverRuns()
    {
        using var h = FlowGame.Bare();
        var node = new GameObject("Node");
        bool outDone = false, inDone = false;
        AnimationObjectManager.Shrinked(node.Transform, 0.4f, false, () => outDone = true);
        // The pop-out would last 0.6 s and is still running here. The 1 s run below goes past that
        // end, so a completion that outlived the cancel would show.
        h.RunFor(0.1);
        AnimationObjectManager.Growth(node.Transform, Vector3.One, 0.2f, false, () => inDone = true);
        h.RunFor(1);
        Assert.False(outDone);
        Assert.True(inDone);
        Assert.True(node.ActiveSelf);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
    }

    [Fact]
    public void PopInAndOutTakeTwiceAndOneAndAHalfTimesTheDuration()
    {
        using var h = FlowGame.Bare();
        var node = new GameObject("Node");
        bool done = false;
        AnimationObjectManager.Growth(node.Transform, Vector3.One, 0.5f, false, () => done = true);
        // Growth should take 1 s, checked at 0.95 and 1.05; the pop-out should take 0.75 s,
        // checked at 0.7 and 0.8.
        h.RunFor(0.95);
        Assert.False(done);
        h.RunFor(0.1);
        Assert.True(done);
        done = false;
        AnimationObjectManager.Shrinked(node.Transform, 0.5f, false, () => done = true);
        h.RunFor(0.7);
        Assert.False(done);
        h.RunFor(0.1);
        Assert.True(done);
        Assert.False(node.ActiveSelf);
    }
}
