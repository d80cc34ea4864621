using System.Numerics;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>Meshes that share a mesh and a material go to the GPU in one instanced call and look exactly as
/// they do drawn one by one.</summary>
[Collection(WindowCollection.Name)]
public sealed class InstancedDrawTests(WindowFixture window)
{
    private static readonly Texture Stripes = Texture.FromFunction(16, 16, (u, _) => u < 0.5f ? Color.White : new Color(0.2f, 0.3f, 0.9f), "TestStripes");

    /// <summary>A pile of balls in two plain colours and one striped skin, turned, scaled unevenly and at
    /// distances that pick different sphere details, with a label on each and one mirrored ball. With
    /// <paramref name="shared"/> the balls of a look share one material (instanced); without, each has a copy
    /// of its own (a draw per ball).</summary>
    private (FrameRecording Frame, Texture Image) Shoot(bool shared)
    {
        var looks = new[]
        {
            new Material(new Color(0.9f, 0.3f, 0.2f)),
            new Material(new Color(0.2f, 0.7f, 0.4f)) { Specular = 0f, Rim = 0.4f },
            new Material(Color.White) { Texture = Stripes, TextureScale = new Vector2(2, 1) },
        };
        var rec = new FrameRecording();
        FrameRecording.Current = rec;
        try
        {
            var image = window.Render(host =>
            {
                SceneRenderingTests.AddCamera(host, new Vector3(0, 4, -12), new Vector3(15, 0, 0));
                var rng = new Random(7);
                for (int i = 0; i < 36; i++)
                {
                    var look = looks[i % looks.Length];
                    var go = new GameObject("Ball" + i);
                    go.Transform.Position = new Vector3(rng.NextSingle() * 10f - 5f, rng.NextSingle() * 3f - 1f, rng.NextSingle() * 30f - 4f);
                    go.Transform.EulerAngles = new Vector3(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
                    float s = 0.6f + rng.NextSingle();
                    go.Transform.LocalScale = i % 5 == 0 ? new Vector3(s, s * 0.7f, s * 1.2f) : new Vector3(s);
                    if (i == 4) go.Transform.LocalScale = new Vector3(-s, s, s);
                    go.AddComponent(new MeshRenderer(Mesh.Sphere, shared ? look : new Material(look)));
                    var label = new GameObject("Label" + i).AddComponent<Label3D>();
                    label.Transform.SetParent(go.Transform, false);
                    label.Text = (i + 1).ToString();
                    label.Color = Color.White;
                }
            });
            return (rec, image);
        }
        finally { FrameRecording.Current = null; }
    }

    [WindowFact]
    public void Balls_sharing_a_mesh_and_material_draw_in_one_call_with_the_same_pixels_as_one_call_each()
    {
        var (instanced, a) = Shoot(shared: true);
        var (single, b) = Shoot(shared: false);

        // A few of the pile lie outside the view.
        Assert.InRange(instanced.MeshObjectCount, 30, 36);
        Assert.Equal(single.MeshObjectCount, instanced.MeshObjectCount);
        Assert.All(single.Meshes, m => Assert.Equal(0, m.Instances));
        Assert.Contains(instanced.Meshes, m => m.Instances > 1 && m.Texture != 0 && (m.Features & Shaders.Texture) != 0);
        Assert.True(instanced.Meshes.Count <= 3 * 4 + 1, $"{instanced.Meshes.Count} calls for 3 looks at up to 4 sphere details and a mirrored ball");
        // The mirrored ball culls the other face, so it is drawn on its own.
        Assert.Contains(instanced.Meshes, m => m.Mirrored && m.Instances == 0);

        int differing = 0;
        float worst = 0f;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                float d = MathF.Max(MathF.Abs(p.R - q.R), MathF.Max(MathF.Abs(p.G - q.G), MathF.Abs(p.B - q.B)));
                worst = MathF.Max(worst, d);
                if (d > 1.5f / 255f) differing++;
            }
        // The normal goes through the transform's cofactors instead of its inverse: rounding may move a channel by one step.
        Assert.True(differing == 0, $"{differing} pixels differ by more than one step (worst {worst * 255f:0} steps)");
        Assert.True(Pixels.Count(a, c => c.R > c.G + 0.3f) > 500, "the red balls show");
    }
}
