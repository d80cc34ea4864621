/*
 * Checks that mesh pictures rasterized on several threads equal those drawn in one go on the
 * test's thread. Skin builds small object trees that mix opaque, textured and transparent
 * materials. The test renders each directly, prepares a job for each, destroys the objects and
 * then runs the jobs in parallel. Preparing must come before destroying, as it reads the objects.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

public sealed class MeshSnapshotTests
{
    /// <summary>A ball with a see-through shell and a textured band, as the shop's skins are built.</summary>
    private static GameObject Skin(int i)
    {
        var root = new GameObject($"Skin{i}");
        var ball = root.AddComponent<MeshRenderer>();
        ball.Mesh = Mesh.Sphere;
        // The index varies the red channel so that the skins differ and a mixed-up picture shows.
        // Indices 0 to 5 give 0 to 200; from 7 on, the product no longer fits a byte and the cast
        // would wrap.
        ball.Material = new Material(Color.FromBytes((byte)(40 * i), 120, 200)) { Specular = 0.4f, Rim = 0.3f };
        var band = new GameObject("Band");
        band.Transform.SetParent(root.Transform, false);
        band.Transform.LocalScale = new Vector3(1.05f, 0.3f, 1.05f);
        var bandRenderer = band.AddComponent<MeshRenderer>();
        bandRenderer.Mesh = Mesh.Cylinder;
        bandRenderer.Material = new Material(Color.White) { Texture = Texture.FromFunction(16, 16, (u, v) => new Color(u, v, 0.5f), "Band") };
        var shell = new GameObject("Shell");
        shell.Transform.SetParent(root.Transform, false);
        shell.Transform.LocalScale = new Vector3(1.2f);
        var shellRenderer = shell.AddComponent<MeshRenderer>();
        shellRenderer.Mesh = Mesh.Sphere;
        shellRenderer.Material = new Material(new Color(1, 1, 1, 0.3f)) { Transparent = true };
        return root;
    }

    [Fact]
    public void PicturesDrawnOnWorkerThreadsAtOnceMatchPicturesDrawnOnTheGamesThread()
    {
        using var t = new TestHost();
        var view = new Vector3(16f, -24f, 0f);
        var skins = Enumerable.Range(0, 6).Select(Skin).ToArray();
        var here = skins.Select(s => MeshSnapshot.Render(s, 48, view)).ToArray();
        var jobs = skins.Select(s => MeshSnapshot.Prepare(s, 48, view)).ToArray();
        // The objects may go once their jobs are made: the jobs hold all they need.
        foreach (var s in skins) GameObject.Destroy(s);
        t.Frame();
        var there = new Texture[jobs.Length];
        // Each worker writes only the slot of its own index, so the array needs no lock.
        Parallel.For(0, jobs.Length, i => there[i] = jobs[i].Rasterize());
        for (int i = 0; i < jobs.Length; i++)
        {
            // Without this check two blank pictures would pass as equal; (24, 24) is the middle of
            // the 48-pixel picture, where the ball must be opaque.
            Assert.True(here[i].GetPixel(24, 24).A > 0.99f, $"picture {i} shows the ball");
            for (int y = 0; y < 48; y++)
                for (int x = 0; x < 48; x++)
                    Assert.Equal(here[i].GetPixel(x, y), there[i].GetPixel(x, y));
        }
    }
}
