/*
 * Checks the engine's rotation helpers and its transform hierarchy against poses worked out by
 * hand. The Euler tests need only the maths functions; the others open a TestHost before creating
 * GameObjects, and it is disposed when the test method ends. They build a small tree, change part
 * of it and read the result back through world or local properties. Near and SameRotation compare
 * approximately, because float results rarely match to the last bit.
 */
using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q describe the same rotation, hence the absolute value of the dot product. For unit
    /// quaternions 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Theory]
    // Turning right (+Y) points forward to the right; pitching down (+X) points forward down; rolling (+Z) turns right into up.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    public void EulerRotationsInTheLeftHandedWorld(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = MathUtil.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = MathUtil.Euler(30, 40, 50);
        // A System.Numerics product applies its right-hand factor first, so this reads from the
        // bottom up: Z, then X, then Y.
        var manual = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathUtil.Deg2Rad);
        SameRotation(manual, q);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 270, 45)]
    [InlineData(80, 200, 330)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // Passes for any triple that gives the same turn. The next check is stricter and wants the
        // original numbers, so 350 must come back as 350 and not as -10.
        SameRotation(MathUtil.Euler(x, y, z), MathUtil.Euler(e));
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void WorldPoseComposesParentTranslationRotationAndScale()
    {
        using var t = new TestHost();
        var parent = new GameObject("P").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // The local offset (0,0,1) is scaled to (0,0,2), turned by the parent's 90 degrees to
        // (2,0,0) and moved by (1,2,3), giving (3,2,3). The two quarter turns add up to 180, so
        // forward is -Z.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // Writing a world position must undo the parent: (1,2,5) less (1,2,3) is (0,0,2), turned
        // back by 90 degrees (-2,0,0), halved (-1,0,0).
        child.Position = new Vector3(1, 2, 5);
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        child.Rotation = Quaternion.Identity;
        SameRotation(MathUtil.Euler(0, -90, 0), child.LocalRotation);
    }

    [Fact]
    public void MovingAParentMovesCachedChildren()
    {
        using var t = new TestHost();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var c = new GameObject("C").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = new Vector3(0, 1, 0);
        // This read comes before any ancestor moves, so a world pose remembered here would show up
        // as stale in the checks below.
        Near(new Vector3(0, 1, 0), c.Position);

        a.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), c.Position);
        a.LocalScale = new Vector3(1, 3, 1);
        Near(new Vector3(5, 3, 0), c.Position);
        b.LocalEulerAngles = new Vector3(0, 0, 90);
        // Turning b takes c's offset from +Y to -X, where a's scale is 1 and not 3: 5 - 1 = 4.
        Near(new Vector3(4, 0, 0), c.Position);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseOrTheLocalValues()
    {
        using var t = new TestHost();
        var parent = new GameObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject("Kept").Transform;
        kept.Position = new Vector3(1, 1, 1);
        // With no second argument the world pose stays, so the parent's scale of 2 has to be
        // cancelled by a local scale of 0.5.
        kept.SetParent(parent);
        Near(new Vector3(1, 1, 1), kept.Position);
        SameRotation(Quaternion.Identity, kept.Rotation);
        Near(Vector3.One, kept.LossyScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.LocalScale);

        var local = new GameObject("Local").Transform;
        local.Position = new Vector3(1, 1, 1);
        local.SetParent(parent, false);
        Near(new Vector3(1, 1, 1), local.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 1, 1)), local.Position);

        kept.SetParent(null);
        Near(new Vector3(1, 1, 1), kept.Position);
        Assert.Contains(kept.GameObject, t.Host.Scene.Roots);
    }

    [Fact]
    public void SetParentRefusesCycles()
    {
        using var t = new TestHost();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        b.SetParent(a);
        // b already hangs below a, so this would close a loop; an object as its own parent is the
        // shortest such loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void ChildOrderFollowsAttachmentAndSiblingMoves()
    {
        using var t = new TestHost();
        var p = new GameObject("P").Transform;
        // ToArray runs the lazy Select at once, so the children are attached in the order a, b, c
        // before Order reads them.
        var kids = new[] { "a", "b", "c" }.Select(n => { var k = new GameObject(n).Transform; k.SetParent(p, false); return k; }).ToArray();
        string Order() => string.Concat(p.Children.Select(c => c.GameObject.Name));

        Assert.Equal("abc", Order());
        kids[0].SetAsLastSibling();
        Assert.Equal("bca", Order());
        Assert.Equal(2, kids[0].GetSiblingIndex());
        kids[0].SetAsFirstSibling();
        Assert.Equal("abc", Order());
        kids[2].SetSiblingIndex(1);
        Assert.Equal("acb", Order());
        Assert.Same(kids[2], p.GetChild(1));

        var r1 = new GameObject("r1");
        var r2 = new GameObject("r2");
        // Without a parent the siblings are the scene's roots, so r1 moves behind r2 there.
        r1.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "P", "r2", "r1" }, t.Host.Scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void FindWalksPathsOfDirectChildren()
    {
        using var t = new TestHost();
        var root = new GameObject("Root").Transform;
        Transform Add(string name, Transform parent) { var x = new GameObject(name).Transform; x.SetParent(parent, false); return x; }
        var panel = Add("Panel", root);
        var button = Add("Button", panel);
        var label = Add("Label", button);

        Assert.Same(panel, root.Find("Panel"));
        Assert.Same(label, root.Find("Panel/Button/Label"));
        // Find matches one path segment per level and does not search deeper: Button is a
        // grandchild, and Panel/Label leaves out Button. FindDeep does reach Label.
        Assert.Null(root.Find("Button"));
        Assert.Null(root.Find("Panel/Label"));
        Assert.Same(label, root.FindDeep("Label"));
        Assert.True(label.IsChildOf(root));
        Assert.Same(root, label.Root);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        using var t = new TestHost();
        var cam = new GameObject("Cam").Transform;
        cam.Position = new Vector3(0, 10, -10);
        cam.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), cam.Forward);
        // Forward alone would allow any roll about the view line; Up and Right pin the camera
        // upright.
        Assert.True(cam.Up.Y > 0);
        Near(new Vector3(1, 0, 0), cam.Right);
    }
}
