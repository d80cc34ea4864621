/*
 * Checks that a template runs its builder for each instance and that Awake is held back until the
 * new tree has its final parent and position. BuildBall makes a Ball with a Label child, and the
 * Ball notes what it saw in Awake and when it was updated, so the order of hooks can be read from
 * its list. Templates are reached by path through Resources or constructed directly around the
 * builder.
 */
using System.Numerics;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

public class TemplateTests
{
    private sealed class Ball : Component
    {
        public int Number;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Records parent and position at the moment Awake runs; an Awake that came too early would
        /// show "parent=none" or a position of 0.
        /// </summary>
        protected internal override void Awake() => Seen.Add($"awake parent={Transform.Parent?.GameObject.Name ?? "none"} pos={Transform.Position.X}");
        protected internal override void Update() => Seen.Add("update");
    }

    private static GameObject BuildBall()
    {
        var go = new GameObject("Ball");
        go.AddComponent<Ball>().Number = 7;
        var label = new GameObject("Label");
        label.Transform.SetParent(go.Transform, false);
        label.Transform.LocalPosition = new Vector3(0, 1, 0);
        return go;
    }

    [Fact]
    public void RegisteredTemplateBuildsFreshIndependentTrees()
    {
        using var t = new TestHost();
        int builds = 0;
        t.Host.Resources.RegisterTemplate("Prefabs/Ball", () => { builds++; return BuildBall(); });
        var template = Resources.Load<Template>("Prefabs/Ball")!;

        var a = template.Instantiate();
        var b = Component.Instantiate(template);
        // Loading the template builds nothing; the two builds come from the two Instantiate calls,
        // by way of the template and of Component.
        Assert.Equal(2, builds);
        Assert.NotSame(a, b);
        Assert.Equal(7, a.GetComponent<Ball>()!.Number);
        a.GetComponent<Ball>()!.Number = 1;
        a.Transform.Find("Label")!.LocalPosition = Vector3.Zero;
        Assert.Equal(7, b.GetComponent<Ball>()!.Number);
        Assert.Equal(1f, b.Transform.Find("Label")!.LocalPosition.Y);
        Assert.Contains(a, t.Host.Scene.Roots);
        Assert.Contains(b, t.Host.Scene.Roots);
        // Label is a separate object until it is given a parent, and must not stay behind among
        // the scene roots.
        Assert.DoesNotContain(t.Host.Scene.Roots, r => r.Name == "Label");
    }

    [Fact]
    public void AwakeSeesTheFinalParentAndPosition()
    {
        using var t = new TestHost();
        var template = new Template("Prefabs/Ball", BuildBall);
        var holder = new GameObject("Holder");
        var ball = GameObject.Instantiate(template, new Vector3(4, 0, 0), Quaternion.Identity, holder.Transform);
        // No frame has run, so Awake happened inside Instantiate. Single also fails if it ran
        // twice.
        Assert.Equal("awake parent=Holder pos=4", ball.GetComponent<Ball>()!.Seen.Single());
        Assert.Same(holder.Transform, ball.Transform.Parent);
    }

    [Fact]
    public void UnderAnInactiveParentAwakeWaitsForActivation()
    {
        using var t = new TestHost();
        var template = new Template("Prefabs/Ball", BuildBall);
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var ball = template.Instantiate(holder.Transform).GetComponent<Ball>()!;
        t.Frame();
        // The frame brings neither Awake nor Update while the holder is inactive; activating the
        // holder then runs Awake at once, without another frame.
        Assert.Empty(ball.Seen);
        holder.SetActive(true);
        Assert.Single(ball.Seen);
    }

    [Fact]
    public void TemplateBuiltInsideAnotherJoinsOnceAndAwakesUnderItsFinalParent()
    {
        using var t = new TestHost();
        var inner = new Template("Prefabs/Ball", BuildBall);
        var outer = new Template("Prefabs/Rack", () =>
        {
            var rack = new GameObject("Rack");
            inner.Instantiate(rack.Transform);
            // This ball has no parent when its own Instantiate returns. Its Awake must wait for
            // the outer build to finish, or it would record "parent=none" instead of Rack.
            var loose = inner.Instantiate();
            loose.Transform.SetParent(rack.Transform, false);
            return rack;
        });
        var rack = outer.Instantiate();
        var balls = rack.GetComponentsInChildren<Ball>();
        Assert.Equal(2, balls.Length);
        Assert.All(balls, b => Assert.Equal("awake parent=Rack pos=0", b.Seen.Single()));
        Assert.Single(t.Host.Scene.Roots);

        t.Frames(3);
        // Three frames must give three updates; a ball that joined the scene twice would show six.
        Assert.All(balls, b => Assert.Equal(3, b.Seen.Count(s => s == "update")));
    }

    [Fact]
    public void InactiveTemplateRootStaysAsleep()
    {
        using var t = new TestHost();
        // The root is switched off inside the builder, so the instance arrives asleep and its
        // hooks wait until it is activated.
        var template = new Template("Prefabs/Screen", () => { var go = BuildBall(); go.SetActive(false); return go; });
        var screen = template.Instantiate();
        t.Frame();
        Assert.Empty(screen.GetComponent<Ball>()!.Seen);
        screen.SetActive(true);
        t.Frame();
        Assert.Equal(new[] { "awake parent=none pos=0", "update" }, screen.GetComponent<Ball>()!.Seen);
    }
}
