/*
 * Checks when the renderer may leave out the 3D view because a UI image covers it, and what must
 * still reach the GPU meanwhile. The tests put a camera and mostly something red under a full-view
 * image, then compare two witnesses: the FrameRecording, which tells what was drawn, and the red
 * pixels in the picture. The recorder is a static slot, so it is set before rendering and cleared
 * in a finally block.
 */
using System.Numerics;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>A screen that hides the whole view under opaque pixels (a loading screen) spares the 3D pass.</summary>
[Collection(WindowCollection.Name)]
public sealed class CoveredViewTests(WindowFixture window)
{
    /// <summary>A canvas with one image stretched over the whole view.</summary>
    private static Image AddCover()
    {
        // The cover is parented to the canvas before it is stretched, as its size comes from the
        // rectangle above it.
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var go = new GameObject("Cover");
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().Stretch();
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Renders a red ball under a cover of the given colour and returns both the recording and the
    /// picture. Clearing the recorder in the finally block keeps a failed render from leaving it on
    /// for later tests.
    /// </summary>
    private (FrameRecording Frame, Texture Image) Shoot(Color cover, bool gradientSprite)
    {
        var rec = new FrameRecording();
        FrameRecording.Current = rec;
        try
        {
            var image = window.Render(host =>
            {
                SceneRenderingTests.AddCamera(host);
                SceneRenderingTests.AddMesh(Mesh.Sphere, Color.Red, Vector3.Zero, scale: 3f);
                var img = AddCover();
                img.Color = cover;
                // A sprite gives the image a texture, so the skip is tested for more than a plain
                // colour.
                if (gradientSprite) img.Sprite = SpriteLibrary.VerticalGradient(new Color(0.1f, 0.1f, 0.3f), new Color(0.2f, 0.3f, 0.6f));
            });
            return (rec, image);
        }
        finally { FrameRecording.Current = null; }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_opaque_full_screen_image_skips_the_3d_pass(bool gradientSprite)
    {
        var (frame, image) = Shoot(Color.White, gradientSprite);
        Assert.False(frame.Has3D);
        Assert.Empty(frame.Meshes);
        Assert.Equal(0, Pixels.Count(image, c => Pixels.Reddish(c)));
    }

    [WindowFact]
    public void Under_a_cover_new_meshes_go_up_out_of_sight_before_they_are_shown()
    {
        // A mesh of its own, so no earlier test has uploaded it.
        var mesh = Mesh.CreateSphere(0.5f, 12, 8, "Fresh");
        var rec = new FrameRecording();
        FrameRecording.Current = rec;
        try
        {
            var image = window.Render(host =>
            {
                SceneRenderingTests.AddCamera(host);
                SceneRenderingTests.AddMesh(mesh, Color.Red, Vector3.Zero, scale: 3f);
                AddCover().Color = Color.White;
            }, frames: 6);
            // The handle proves the mesh was uploaded, while the recording and the pixels prove it
            // was not shown.
            Assert.NotNull(mesh.GpuHandle);
            Assert.False(rec.Has3D);
            Assert.Equal(0, Pixels.Count(image, c => Pixels.Reddish(c)));
        }
        finally { FrameRecording.Current = null; }
    }

    [WindowFact]
    public void Under_a_cover_materials_handed_over_for_later_go_up_out_of_sight()
    {
        // Textures of their own, so no earlier test has uploaded them; an opaque, an unlit and a see-through one.
        Material Fresh(string name, bool unlit, bool transparent) => new(Color.Red)
        {
            Name = name, Unlit = unlit, Transparent = transparent, Texture = new Texture(4, 4, Color.Red) { Name = name },
        };
        var later = new[] { Fresh("Opaque", false, false), Fresh("Unlit", true, false), Fresh("Clear", false, true) };
        var rec = new FrameRecording();
        FrameRecording.Current = rec;
        try
        {
            var image = window.Render(host =>
            {
                SceneRenderingTests.AddCamera(host);
                // No object in the scene uses these materials, so handing them over here is what
                // gets their textures uploaded.
                RenderPreload.Add(later);
                AddCover().Color = Color.White;
            }, frames: 10);
            Assert.All(later, m => Assert.True(m.Texture!.GpuHandle != null, $"{m.Name}: its texture is not up"));
            Assert.False(rec.Has3D);
            Assert.Empty(rec.Meshes);
            Assert.Equal(0, Pixels.Count(image, c => Pixels.Reddish(c)));
        }
        finally { FrameRecording.Current = null; }
    }

    [WindowFact]
    public void A_see_through_cover_still_shows_the_3d_view_under_it()
    {
        // Half-transparent white halves the gap between red and green: pure red (1, 0, 0) turns
        // into (1, 0.5, 0.5), still well over the 0.2 asked for below.
        var (frame, image) = Shoot(new Color(1f, 1f, 1f, 0.5f), false);
        Assert.True(frame.Has3D);
        Assert.NotEmpty(frame.Meshes);
        Assert.True(Pixels.Count(image, c => c.R > c.G + 0.2f) > 1000, "the red ball shows through");
    }
}
