/*
 * Checks the geometry and scene side of rendering: the built-in meshes, the camera's projections,
 * the draw list and the render settings. The mesh tests need no host, since they read only vertex
 * data. The others create an EngineHost first, because game objects, Camera.Main and
 * RenderSettings all work on the current host. Expected values are worked out from the shapes'
 * sizes and the screen's size, with small tolerances for float rounding.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

public sealed class MeshAndCameraTests
{
    public static TheoryData<string> Primitives => new() { "Sphere", "Box", "SegmentedBox", "Cylinder", "Cone", "Torus", "Capsule" };

    /// <summary>
    /// Turns the theory's names into meshes, as the test data holds strings; a name added to
    /// Primitives but not here throws and fails its case.
    /// </summary>
    private static Mesh Get(string name) => name switch
    {
        "Sphere" => Mesh.Sphere, "Box" => Mesh.Box, "SegmentedBox" => Mesh.SegmentedBox, "Cylinder" => Mesh.Cylinder, "Cone" => Mesh.Cone,
        "Torus" => Mesh.Torus, "Capsule" => Mesh.Capsule, _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitiveTrianglesFaceOutwardsWithUnitNormals(string name)
    {
        var m = Get(name);
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            var centroid = (a + b + c) / 3f;
            // The order of a triangle's indices sets the sign of this cross product, so swapping
            // two of them turns the face inwards. For the torus, 0.375 is the radius of the circle
            // at the middle of its tube, 0.5 - 0.125. A centroid near (0.5, 0, 0) thus gives an
            // outward vector of about (0.125, 0, 0), while one on the inner side points towards
            // the axis.
            var normal = Vector3.Cross(b - a, c - a);
            // Outward from the axis for the torus' tube, from the centre for the convex shapes.
            var outward = name == "Torus"
                ? centroid - Vector3.Normalize(centroid with { Y = 0 }) * 0.375f
                : centroid;
            Assert.True(Vector3.Dot(normal, outward) > 0, $"{name} triangle {i / 3} faces inwards");
        }
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Theory]
    [InlineData("Sphere", 0.5f, 0.5f)]
    [InlineData("Box", 0.5f, 0.5f)]
    [InlineData("SegmentedBox", 0.5f, 0.5f)]
    [InlineData("Cylinder", 0.5f, 0.5f)]
    [InlineData("Cone", 0.5f, 0.5f)]
    [InlineData("Torus", 0.5f, 0.125f)]
    [InlineData("Capsule", 0.5f, 1f)]
    public void PrimitivesHaveTheDocumentedSize(string name, float halfWidth, float halfHeight)
    {
        var m = Get(name);
        // Minimum and maximum are checked apart, so a shape of the right size that is not centred
        // on the origin fails too. The capsule is the tall one: 1 wide and 2 high.
        Assert.Equal(halfWidth, m.BoundsMax.X, 3);
        Assert.Equal(-halfWidth, m.BoundsMin.X, 3);
        Assert.Equal(halfHeight, m.BoundsMax.Y, 3);
        Assert.Equal(-halfHeight, m.BoundsMin.Y, 3);
    }

    [Fact]
    public void MeshRejectsIndicesOutsideItsVertices()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Three vertices allow indices 0 to 2, so 3 is the first bad one. The normals and texture
        // coordinates also have three entries, which leaves the index as the thing to reject.
        var ex = Assert.Throws<ArgumentException>(() => new Mesh(v, v, new Vector2[3], new[] { 0, 1, 3 }));
        Assert.Contains("outside", ex.Message);
    }

    [Fact]
    public void CameraProjectsTheLeftHandedWorldOntoABottomLeftScreen()
    {
        using var host = new EngineHost(new HeadlessBackend(540, 960), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var go = new GameObject("Cam");
        go.Transform.Position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        Assert.Same(cam, Camera.Main);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The camera stands 10 behind the origin and looks along +Z, so the origin falls on the
        // middle of the 540 x 960 screen, (270, 480). The third value is the depth in front of the
        // camera, here 10.
        Assert.Equal(270f, centre.X, 2); Assert.Equal(480f, centre.Y, 2); Assert.Equal(10f, centre.Z, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270f, "+X is right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > 480f, "+Y is up");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -20)).Z < 0f, "behind has negative depth");

        // Turning the camera about two axes makes the round trip depend on its rotation; looking
        // straight ahead, a mistake there could go unseen.
        go.Transform.EulerAngles = new Vector3(30, 20, 0);
        var p = new Vector3(1.5f, -2f, 4f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(p));
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"round trip gave {back}");
        // The direction is compared with the line from the ray's own origin to p, so the check
        // holds wherever along that line the ray starts.
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(cam.WorldToScreenPoint(p).X, cam.WorldToScreenPoint(p).Y));
        Assert.True(Vector3.Distance(Vector3.Normalize(p - origin), dir) < 1e-3f);
    }

    [Fact]
    public void RenderersJoinTheDrawListWhenActiveAndLeaveWhenDisabledOrDestroyed()
    {
        using var host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        var template = new Template("Prefabs/Test/Ball", () =>
        {
            var go = new GameObject("Ball");
            go.AddComponent(new MeshRenderer(Mesh.Sphere, new Material()));
            return go;
        });
        var world = RenderWorld.For(host);
        var ball = template.Instantiate();
        var renderer = ball.GetComponent<MeshRenderer>()!;
        Assert.Contains(renderer, world.Meshes);
        renderer.Enabled = false;
        Assert.DoesNotContain(renderer, world.Meshes);
        renderer.Enabled = true;
        ball.SetActive(false);
        Assert.DoesNotContain(renderer, world.Meshes);
        ball.SetActive(true);
        // Single rather than Contains: after going off and on twice, by Enabled and by SetActive,
        // the renderer must be listed once and not several times.
        Assert.Single(world.Meshes);
        GameObject.Destroy(ball);
        // The tick lets the destruction take effect before the list is read.
        host.Tick();
        Assert.Empty(world.Meshes);
    }

    [Fact]
    public void RenderSettingsBelongToTheirHost()
    {
        var opts = new HostOptions { Seed = 1, LogToConsole = false };
        using var a = new EngineHost(new HeadlessBackend(), opts);
        RenderSettings.CurvedWorld = true;
        RenderSettings.Curvature = 0.01f;
        // The factor 100 equals the square of the gap between the two arguments, (15 - 5)², so the
        // expected bend is 0.01 * 100 = 1.
        Assert.Equal(0.01f * 100f, RenderSettings.BendAt(15f, 5f), 4);
        // A new host becomes the current one, so the static settings now read b's values. Both
        // hosts share opts, which shows that the settings are kept per host and not in the
        // options.
        using var b = new EngineHost(new HeadlessBackend(), opts);
        Assert.False(RenderSettings.CurvedWorld);
        a.MakeCurrent();
        Assert.True(RenderSettings.CurvedWorld);
    }
}
