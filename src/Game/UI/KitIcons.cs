/*
 * Each icon property passes a key and a distance function to one shared rasteriser, which runs the
 * function for each pixel on first request and keeps the resulting sprite for later reads.
 * Distances are negative inside a shape and positive outside, so MathF.Min joins shapes, MathF.Max
 * keeps their overlap, and MathF.Max with a negated shape cuts a hole. Subtracting a number from a
 * distance grows the shape by that much and rounds its corners. The helpers at the end supply the
 * basic shapes; anything drawn beyond ±1 is clipped by the texture edge. The sprite cache is the
 * only shared state.
 */
using System.Collections.Concurrent;
using System.Numerics;
using MergeRoll.Engine.UI;

namespace MergeRoll.Game.UI;

/// <summary>The screens' icons, drawn in code as white shapes to be tinted: each is a signed distance
/// function on a square from -1 to 1 (y up), rasterised once with soft edges and shared.</summary>
public static class KitIcons
{
    /// <summary>
    /// Texture side in pixels. The square is 2 units wide, so one pixel is 1/64 of a unit and a
    /// 0.06 stroke radius is just under 4 pixels.
    /// </summary>
    private const int Size = 128;
    /// <summary>
    /// Keyed by icon name alone: two shapes given the same key would both show whichever was drawn
    /// first. Threads racing on a first read may both draw, but GetOrAdd hands them the one sprite
    /// that was stored.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    public static Sprite Gear => Get("gear", p =>
    {
        float r = p.Length(), a = MathF.Atan2(p.Y, p.X);
        // Eight rounded teeth on a ring with a hole.
        float teeth = MathF.Cos(a * 8f) > 0.1f ? 0.86f : 0.66f;
        // The outline radius jumps between 0.86 and 0.66 eight times a turn; with the 0.1
        // threshold a tooth spans about 21 of each 45 degrees.
        float body = r - teeth;
        return MathF.Max(body, 0.26f - r);
    });

    /// <summary>
    /// Subtracting 0.06 rounds the corners and moves the tip from x 0.78 to 0.84.
    /// </summary>
    public static Sprite Play => Get("play", p => Triangle(p, new Vector2(-0.5f, 0.72f), new Vector2(-0.5f, -0.72f), new Vector2(0.78f, 0f)) - 0.06f);

    public static Sprite Pause => Get("pause", p => MathF.Min(RoundBox(p - new Vector2(-0.36f, 0), new Vector2(0.18f, 0.7f), 0.08f),
        RoundBox(p - new Vector2(0.36f, 0), new Vector2(0.18f, 0.7f), 0.08f)));

    public static Sprite Home => Get("home", p =>
    {
        float roof = Triangle(p, new Vector2(-0.9f, 0.05f), new Vector2(0.9f, 0.05f), new Vector2(0, 0.86f)) - 0.04f;
        float house = RoundBox(p - new Vector2(0, -0.38f), new Vector2(0.6f, 0.46f), 0.06f);
        float door = RoundBox(p - new Vector2(0, -0.58f), new Vector2(0.17f, 0.28f), 0.05f);
        // The door is cut after roof and house are joined. It reaches down to -0.86, past the
        // house's bottom at -0.84, so the opening has no sill.
        return MathF.Max(MathF.Min(roof, house), -door);
    });

    public static Sprite Close => Get("close", p => MathF.Min(Segment(p, new Vector2(-0.6f, -0.6f), new Vector2(0.6f, 0.6f)) - 0.16f,
        Segment(p, new Vector2(-0.6f, 0.6f), new Vector2(0.6f, -0.6f)) - 0.16f));

    public static Sprite Tick => Get("tick", p => MathF.Min(Segment(p, new Vector2(-0.66f, 0.02f), new Vector2(-0.2f, -0.48f)) - 0.15f,
        Segment(p, new Vector2(-0.2f, -0.48f), new Vector2(0.7f, 0.5f)) - 0.15f));

    /// <summary>
    /// Both strokes share the point (0.32, 0), so their round ends merge into one smooth corner.
    /// </summary>
    public static Sprite Arrow => Get("arrow", p => MathF.Min(Segment(p, new Vector2(-0.3f, 0.62f), new Vector2(0.32f, 0f)) - 0.15f,
        Segment(p, new Vector2(0.32f, 0f), new Vector2(-0.3f, -0.62f)) - 0.15f));

    public static Sprite Sound => Get("sound", p =>
    {
        float box = RoundBox(p - new Vector2(-0.58f, 0), new Vector2(0.18f, 0.24f), 0.04f);
        float cone = Triangle(p, new Vector2(-0.52f, 0.22f), new Vector2(-0.52f, -0.22f), new Vector2(0.02f, 0f));
        cone = MathF.Max(cone, MathF.Abs(p.X + 0.25f) - 0.27f);
        float horn = MathF.Max(Triangle(p, new Vector2(-0.5f, 0f), new Vector2(0.06f, 0.72f), new Vector2(0.06f, -0.72f)), -0.52f - p.X);
        float waves = MathF.Min(Arc(p - new Vector2(0.06f, 0), 0.38f, 0.08f), Arc(p - new Vector2(0.06f, 0), 0.68f, 0.08f));
        // Arc gives whole rings; this keeps only the part right of x 0.12, leaving two waves in
        // front of the speaker.
        waves = MathF.Max(waves, 0.12f - p.X);
        return MathF.Min(MathF.Min(box, MathF.Min(cone, horn)), waves);
    });

    public static Sprite Music => Get("music", p =>
    {
        float head1 = Ellipse(p - new Vector2(-0.44f, -0.5f), new Vector2(0.26f, 0.2f));
        float head2 = Ellipse(p - new Vector2(0.44f, -0.32f), new Vector2(0.26f, 0.2f));
        // Each stem's right side is flush with its note head (-0.18 here, 0.70 for the other) and
        // its bottom sits at the head's centre height, so move head and stem together.
        float stem1 = RoundBox(p - new Vector2(-0.24f, 0.08f), new Vector2(0.06f, 0.58f), 0.02f);
        float stem2 = RoundBox(p - new Vector2(0.64f, 0.26f), new Vector2(0.06f, 0.58f), 0.02f);
        float beam = Segment(p, new Vector2(-0.24f, 0.6f), new Vector2(0.64f, 0.8f)) - 0.12f;
        return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
    });

    public static Sprite Vibrate => Get("vibrate", p =>
    {
        float phone = MathF.Max(RoundBox(p, new Vector2(0.3f, 0.62f), 0.1f), -RoundBox(p - new Vector2(0, 0.04f), new Vector2(0.19f, 0.44f), 0.04f));
        float l = MathF.Min(Segment(p, new Vector2(-0.58f, 0.4f), new Vector2(-0.58f, -0.4f)), Segment(p, new Vector2(-0.82f, 0.26f), new Vector2(-0.82f, -0.26f))) - 0.06f;
        float r = MathF.Min(Segment(p, new Vector2(0.58f, 0.4f), new Vector2(0.58f, -0.4f)), Segment(p, new Vector2(0.82f, 0.26f), new Vector2(0.82f, -0.26f))) - 0.06f;
        return MathF.Min(phone, MathF.Min(l, r));
    });

    /// <summary>A shirt, for the skin shop.</summary>
    public static Sprite Shirt => Get("shirt", p =>
    {
        float body = RoundBox(p - new Vector2(0, -0.2f), new Vector2(0.46f, 0.62f), 0.08f);
        float sleeves = MathF.Min(Segment(p, new Vector2(-0.4f, 0.32f), new Vector2(-0.84f, -0.02f)), Segment(p, new Vector2(0.4f, 0.32f), new Vector2(0.84f, -0.02f))) - 0.2f;
        float shoulders = RoundBox(p - new Vector2(0, 0.36f), new Vector2(0.56f, 0.16f), 0.1f);
        float neck = (p - new Vector2(0, 0.56f)).Length() - 0.22f;
        // The neck must be cut from the joined shape: body and shoulders both rise above the
        // circle's lowest point at y 0.34, so cutting one would leave the other filling the
        // collar.
        return MathF.Max(MathF.Min(MathF.Min(body, sleeves), shoulders), -neck);
    });

    public static Sprite Calendar => Get("calendar", p =>
    {
        float page = RoundBox(p - new Vector2(0, -0.1f), new Vector2(0.76f, 0.66f), 0.14f);
        float window = RoundBox(p - new Vector2(0, -0.22f), new Vector2(0.6f, 0.4f), 0.05f);
        float rings = MathF.Min(RoundBox(p - new Vector2(-0.38f, 0.66f), new Vector2(0.08f, 0.2f), 0.06f), RoundBox(p - new Vector2(0.38f, 0.66f), new Vector2(0.08f, 0.2f), 0.06f));
        // Starts as the neutral value for MathF.Min, so the first square replaces it.
        float dots = float.MaxValue;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 2; j++)
                dots = MathF.Min(dots, RoundBox(p - new Vector2(-0.36f + i * 0.36f, -0.08f - j * 0.3f), new Vector2(0.1f, 0.08f), 0.03f));
        // The window is cut from the page before the dots are added; the dots lie inside it and
        // would vanish if the cut came last.
        return MathF.Min(MathF.Min(MathF.Max(page, -window), rings), dots);
    });

    /// <summary>A pointing hand, finger up, for the swipe hint.</summary>
    public static Sprite Hand => Get("hand", p =>
    {
        // The lower ends of the finger and knuckle strokes lie inside the palm, so the joined hand
        // shows no gaps.
        float finger = Segment(p, new Vector2(-0.12f, 0.74f), new Vector2(-0.12f, -0.1f)) - 0.15f;
        float palm = RoundBox(p - new Vector2(0.08f, -0.42f), new Vector2(0.42f, 0.38f), 0.22f);
        float knuckles = MathF.Min(Segment(p, new Vector2(0.16f, 0.1f), new Vector2(0.16f, -0.2f)) - 0.13f, Segment(p, new Vector2(0.4f, 0.02f), new Vector2(0.4f, -0.24f)) - 0.12f);
        float thumb = Segment(p, new Vector2(-0.34f, -0.36f), new Vector2(-0.62f, -0.04f)) - 0.13f;
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
    });

    public static Sprite Lock => Get("lock", p =>
    {
        float body = RoundBox(p - new Vector2(0, -0.28f), new Vector2(0.56f, 0.44f), 0.1f);
        float shackle = MathF.Max(Arc(p - new Vector2(0, 0.2f), 0.36f, 0.1f), -p.Y + 0.2f);
        // The body stops at y 0.16 and the shackle's half ring starts at 0.2; these blocks span
        // 0.04 to 0.24 and bridge the gap.
        float legs = MathF.Min(RoundBox(p - new Vector2(-0.36f, 0.14f), new Vector2(0.1f, 0.1f), 0.01f), RoundBox(p - new Vector2(0.36f, 0.14f), new Vector2(0.1f, 0.1f), 0.01f));
        float hole = (p - new Vector2(0, -0.24f)).Length() - 0.1f;
        return MathF.Max(MathF.Min(MathF.Min(body, shackle), legs), -hole);
    });

    public static Sprite Star => Get("star", p =>
    {
        float a = MathF.Atan2(p.X, p.Y), r = p.Length();
        float sector = MathF.Tau / 5f;
        // The remainder is taken twice because % keeps the sign of a negative angle. k is 1 at a
        // point and 0 midway between two points.
        float k = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f);
        // Squaring k bends the sides inwards: halfway, at k 0.5, the radius is 0.54 rather than
        // the straight blend's 0.66.
        float edge = 0.42f + (0.9f - 0.42f) * k * k;
        return r - edge;
    });

    /// <summary>A film badge with a play mark, carried by every video button.</summary>
    public static Sprite Video => Get("video", p =>
    {
        float frame = RoundBox(p, new Vector2(0.86f, 0.62f), 0.2f);
        float play = Triangle(p, new Vector2(-0.22f, 0.34f), new Vector2(-0.22f, -0.34f), new Vector2(0.38f, 0f));
        return MathF.Max(frame, -play);
    });

    /// <summary>A right arrow with a shaft: "turns into", where a chevron would read as "greater than".</summary>
    public static Sprite Becomes => Get("becomes", p => MathF.Min(RoundBox(p - new Vector2(-0.22f, 0), new Vector2(0.56f, 0.15f), 0.07f),
        Triangle(p, new Vector2(0.16f, 0.56f), new Vector2(0.16f, -0.56f), new Vector2(0.84f, 0f)) - 0.06f));

    /// <summary>A steel spike seen from the side: a cone with a lit face, drawn on the hazard plate.</summary>
    public static Sprite Cone => Get("cone", p => Triangle(p, new Vector2(-0.62f, -0.8f), new Vector2(0.62f, -0.8f), new Vector2(0, 0.86f)) - 0.04f);

    /// <summary>Two diagonal warning stripes that tile edge to edge when laid side by side.</summary>
    public static Sprite Stripes => Get("stripes", p =>
    {
        // Crossing the square in x or y changes f by exactly 1, one full stripe period, which is
        // why neighbouring copies line up.
        float f = (p.X + p.Y) * 0.5f;
        // Lit where the fraction of f is between 0.25 and 0.75. f changes by about 0.707 per unit
        // across the stripe, so 1.41 turns the result back into a true distance and keeps the edge
        // one pixel soft.
        return (MathF.Abs(f - MathF.Floor(f) - 0.5f) - 0.25f) * 1.41f;
    });

    /// <summary>A ball split in two along a jagged crack, the halves knocked apart: the run is lost.</summary>
    public static Sprite BrokenBall => Get("broken-ball", p =>
    {
        // The crack zigzags down the middle; each half is the ball on its side of it, shifted outwards.
        static float Crack(float y) { float f = y * 1.6f + 0.25f; return 0.16f * (MathF.Abs(f - MathF.Floor(f) - 0.5f) * 4f - 1f); }
        // Adding an offset to the sample point moves the drawn shape the other way, so this half
        // goes left and down.
        var l = p + new Vector2(0.13f, 0.06f);
        var r = p - new Vector2(0.13f, 0.06f);
        // The crack is read in the half's own shifted coordinates, so the jagged edge travels with
        // it; 0.05 trims the edge back to widen the gap.
        float left = MathF.Max(l.Length() - 0.8f, l.X - Crack(l.Y) + 0.05f);
        float right = MathF.Max(r.Length() - 0.8f, Crack(r.Y) - r.X + 0.05f);
        return MathF.Min(left, right);
    });

    /// <summary>A plain ball for the ball and skin pictures (see <see cref="UIKit.BallPicture"/> for the shine).</summary>
    public static Sprite Ball => Get("ball", p => p.Length() - 0.9f);

    /// <summary>Upward arrow for upgrades.</summary>
    public static Sprite Up => Get("up", p => MathF.Min(Triangle(p, new Vector2(-0.66f, 0.06f), new Vector2(0.66f, 0.06f), new Vector2(0, 0.8f)) - 0.04f,
        RoundBox(p - new Vector2(0, -0.34f), new Vector2(0.24f, 0.44f), 0.05f)));

    private static Sprite Get(string key, Func<Vector2, float> sdf) => Cache.GetOrAdd(key, k =>
    {
        var px = new byte[Size * Size * 4];
        float unit = Size / 2f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Pixel rows run from the top; shapes are defined with y up.
                var p = new Vector2((x + 0.5f) / unit - 1f, 1f - (y + 0.5f) / unit);
                // Turns distance into coverage over one pixel: 0.5 on the outline, 1 from half a
                // pixel inside, 0 from half a pixel outside. A quarter pixel outside gives 0.25.
                float a = Math.Clamp(0.5f - sdf(p) * unit, 0f, 1f);
                int i = (y * Size + x) * 4;
                // Clear pixels are white too, so blending with neighbours at the edge brings in no
                // dark fringe.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return Sprite.FromPixels(Size, Size, px, default, "icon-" + k);
    });

    /// <summary>
    /// half is the full half-extent, rounding included: the box is shrunk by r, then grown back.
    /// Keep r within the smaller half-extent. With half (0.18, 0.7) and r 0.08, the point (0.28, 0)
    /// gives 0.18 - 0.08 = 0.1.
    /// </summary>
    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        // Position of the nearest point along the line, held to its ends, which gives strokes
        // round caps. a and b must differ, or this is 0/0.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Arc(Vector2 p, float radius, float half) => MathF.Abs(p.Length() - radius) - half;

    /// <summary>
    /// Zero exactly on the outline but only approximate elsewhere: for radii (0.26, 0.2), the point
    /// (0.52, 0) gives 0.2, not 0.26.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 r) => ((p / r).Length() - 1f) * MathF.Min(r.X, r.Y);

    // Exact distance to a triangle.
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        Vector2 pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0f, 1f);
        Vector2 pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0f, 1f);
        Vector2 pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0f, 1f);
        // The sign of the winding, so corners may be given in either order. Corners on one line
        // make it 0, and then the result is 0 everywhere.
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // Takes the smallest squared edge distance and, separately, the smallest side value; the
        // latter is positive only when the point is inside all three edges.
        var d = Vector2.Min(Vector2.Min(new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }
}
