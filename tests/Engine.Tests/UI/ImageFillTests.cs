/*
 * Checks the geometry that an Image builds for its filled, sliced and aspect-keeping modes. A test
 * sets up an Image, passes it a rectangle through Build, and reads positions, uvs or the total
 * area from the finished mesh. No host, canvas or frame is involved, because the rectangle is
 * handed over directly. Covers and SquareSweepArea work out the expected results independently of
 * the image code.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Finish has to follow BuildMesh before the mesh is read.
    /// </summary>
    private static UiMesh Build(Image img, Rect rect)
    {
        var mesh = new UiMesh();
        img.BuildMesh(mesh, rect, Color.White, new UiDrawContext());
        mesh.Finish();
        return mesh;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.125f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Radial_fill_covers_the_swept_share_of_a_square(float amount)
    {
        var img = new GameObject("ring").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        var mesh = Build(img, new Rect(-50, -50, 100, 100));
        // Area swept in a square from the centre: tan-shaped within each octant.
        Assert.Equal(SquareSweepArea(amount * 360f, 50f), mesh.Area(), 1);
    }

    /// <summary>
    /// Adds up right triangles, one per 45 degrees, with legs half and half * tan(angle). At 36
    /// degrees and half 50 that is 1250 * 0.727, about 908; a full turn gives 8 * 1250 = 10000, the
    /// whole square. The tangent holds for a partial piece that starts on an axis, as in the rows
    /// used: 0.3 is 108 degrees, which is 90 + 18.
    /// </summary>
    private static float SquareSweepArea(float deg, float half)
    {
        float area = 0;
        for (float a = 0; a < deg; a += 45f)
        {
            float seg = MathF.Min(45f, deg - a);
            area += 0.5f * half * half * MathF.Tan(seg * MathF.PI / 180f);
        }
        return area;
    }

    [Theory]
    [InlineData(2, true, 20f, 45f)]     // from the top, clockwise: first towards the right
    [InlineData(2, false, -20f, 45f)]   // counter-clockwise: first towards the left
    [InlineData(0, true, -20f, -45f)]   // from the bottom, clockwise (on screen): first towards the left
    public void Radial_fill_starts_at_its_origin_and_turns_its_way(int origin, bool clockwise, float px, float py)
    {
        var img = new GameObject("dial").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.1f;
        var mesh = Build(img, new Rect(-50, -50, 100, 100));
        // The row's point is pulled inside the square: (20, 45) becomes (10, 40.5), about 14
        // degrees from the vertical and so within the 36 degrees filled. Its mirror image lies on
        // the side that fills last.
        Assert.True(Covers(mesh, new Vector2(px * 0.5f, py * 0.9f)), "expected the first part of the sweep to be filled");
        Assert.False(Covers(mesh, new Vector2(-px * 0.5f, py * 0.9f)));
    }

    /// <summary>
    /// Reads the vertices three at a time as separate triangles. A point is inside when the three
    /// cross products do not differ in sign, so winding does not matter and a point on an edge
    /// counts as covered.
    /// </summary>
    private static bool Covers(UiMesh mesh, Vector2 p)
    {
        for (int i = 0; i + 2 < mesh.Vertices.Count; i += 3)
        {
            var a = mesh.Vertices[i].Position; var b = mesh.Vertices[i + 1].Position; var c = mesh.Vertices[i + 2].Position;
            float d1 = Cross(a, b, p), d2 = Cross(b, c, p), d3 = Cross(c, a, p);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of a, b, p: the sign tells on which side of the line from a to b the
    /// point lies, and zero means on it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// The rectangle runs from -100 to 100 and -50 to 50. A quarter of its width is 50, taken from
    /// the left for origin 0 and from the right for origin 1; vertical fills start at the low or
    /// the high y in the same way.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -100f, -50f, -50f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 50f, -50f, 100f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -100f, -50f, 100f, 0f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -100f, 0f, 100f, 50f)]
    public void Linear_fill_crops_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var img = new GameObject("bar").AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var mesh = Build(img, new Rect(-100, -50, 200, 100));
        var xs = mesh.Vertices.Select(v => v.Position.X); var ys = mesh.Vertices.Select(v => v.Position.Y);
        Assert.Equal((x0, y0, x1, y1), (xs.Min(), ys.Min(), xs.Max(), ys.Max()));
        // The uv crop matches the geometry, so the sprite is revealed, not squeezed.
        var us = mesh.Vertices.Select(v => v.Uv.X);
        Assert.Equal(method == FillMethod.Horizontal ? amount : 1f, us.Max() - us.Min(), 4);
    }

    [Fact]
    public void Sliced_image_keeps_corner_size_and_shrinks_corners_on_small_rectangles()
    {
        var img = new GameObject("panel").AddComponent<Image>();
        img.Sprite = SpriteLibrary.RoundedRect(32); // 68 px, border 34
        img.Type = ImageType.Sliced;
        var mesh = Build(img, new Rect(0, 0, 600, 300));
        // The area equals the rectangle's, so the slices neither overlap nor leave gaps.
        Assert.Equal(600 * 300, mesh.Area(), 0);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // Corners keep their 34 units and the middle takes up the rest, 600 - 2 * 34 = 532.
        Assert.Equal(new[] { 0f, 34f, 566f, 600f }, xs);
        var small = Build(img, new Rect(0, 0, 600, 34));
        var ys = small.Vertices.Select(v => v.Position.Y).Distinct().OrderBy(y => y).ToArray();
        // Two borders of 34 do not fit into a height of 34, so they shrink to 17 each and meet,
        // leaving three rows of vertices instead of four.
        Assert.Equal(new[] { 0f, 17f, 34f }, ys);
    }

    [Fact]
    public void Preserve_aspect_centres_the_sprite()
    {
        var img = new GameObject("icon").AddComponent<Image>();
        // Two pixels by one at four bytes each, so the sprite is twice as wide as it is high. In a
        // square of 100 it becomes 100 by 50, with 25 left above and below.
        img.Sprite = Sprite.FromPixels(2, 1, new byte[8]);
        img.PreserveAspect = true;
        var mesh = Build(img, new Rect(0, 0, 100, 100));
        var ys = mesh.Vertices.Select(v => v.Position.Y);
        Assert.Equal((25f, 75f), (ys.Min(), ys.Max()));
    }

    [Fact]
    public void Bar_fill_of_a_sliced_sprite_keeps_the_rounded_start_and_cuts_at_the_fill_line()
    {
        var img = new GameObject("progress").AddComponent<Image>();
        img.Sprite = SpriteLibrary.RoundedRect(32); // border 34
        img.Type = ImageType.Filled;
        img.FillAmount = 0.5f;
        var mesh = Build(img, new Rect(0, 0, 400, 68));
        Assert.Equal(200 * 68, mesh.Area(), 0);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // The far corner would begin at 366, beyond the cut at 200, so it adds no vertices.
        Assert.Equal(new[] { 0f, 34f, 200f }, xs); // start corner intact, no far corner yet
        // Left of the cut the uvs are the unclipped slice's, so nothing is squeezed.
        float uAtCut = mesh.Vertices.Where(v => v.Position.X == 200f).Select(v => v.Uv.X).Distinct().Single();
        var uv = img.Sprite.Uv;
        // The borders take 34 of 68 pixels on each side, so the stretched middle lies at half the
        // sprite's width and the cut has to show that u.
        Assert.InRange(uAtCut, uv.XMin + 34f / 68f - 1e-4f, uv.XMax - 34f / 68f + 1e-4f);
        img.FillAmount = 0;
        // An empty fill gives no vertices at all, not triangles of zero width.
        Assert.Empty(Build(img, new Rect(0, 0, 400, 68)).Vertices);
    }
}
