using System.Numerics;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.UI;

/// <summary>Draws a sprite (or a plain colour when it has none) in its rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial360: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise (on screen) from the origin when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Part shown, 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the sprite's aspect, centred in the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether the centre of a sliced image is drawn (off gives a frame).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Scales the slice borders of a sliced image (2 draws the corners twice as large).</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>Sets the size to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SetSize(Sprite.Size / Sprite.PixelsPerUnit);
    }

    internal override void BuildMesh(UiMesh mesh, Rect rect, Color color, UiDrawContext context)
    {
        mesh.SetTexture(Sprite);
        var uv = Sprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (Type == ImageType.Sliced && Sprite is { HasBorder: true }) { BuildSliced(mesh, rect, uv, color, null); return; }
        // A bar fill of a sliced sprite keeps its rounded ends and is cut at the fill line.
        if (Type == ImageType.Filled && FillMethod != FillMethod.Radial360 && Sprite is { HasBorder: true })
        {
            if (_fillAmount > 0f) BuildSliced(mesh, rect, uv, color, LinearFillRect(rect));
            return;
        }
        if (PreserveAspect && Sprite != null && Type != ImageType.Sliced) rect = FitAspect(rect, Sprite.Width / Sprite.Height);
        if (Type == ImageType.Filled) BuildFilled(mesh, rect, uv, color);
        else mesh.Quad(rect, uv, color);
    }

    internal static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0 || r.Width <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private Rect LinearFillRect(Rect r)
    {
        float f = _fillAmount;
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1 ? new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new Rect(r.X, r.Y, r.Width * f, r.Height);
        return FillOrigin == 1 ? new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new Rect(r.X, r.Y, r.Width, r.Height * f);
    }

    private void BuildSliced(UiMesh mesh, Rect r, Rect uv, Color color, Rect? clip)
    {
        var s = Sprite!;
        var b = s.Border;
        float k = BorderScale / s.PixelsPerUnit;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the rectangle shrink together, so small panels stay rounded pills.
        float fx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float fy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= fx; ri *= fx; bo *= fy; t *= fy;
        // On the stack: every panel and pill is sliced again each frame.
        ReadOnlySpan<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        ReadOnlySpan<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        // Texture v grows downwards: the bottom border is at the end of the region.
        ReadOnlySpan<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / s.Texture.Width, uv.XMax - b.Z / s.Texture.Width, uv.XMax };
        ReadOnlySpan<float> vs = stackalloc float[] { uv.YMax, uv.YMax - b.Y / s.Texture.Height, uv.YMin + b.W / s.Texture.Height, uv.YMin };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var cuv = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                if (clip is { } c && !Clip(ref cell, ref cuv, c)) continue;
                mesh.Quad(cell, cuv, color);
            }
    }

    /// <summary>Cuts a cell to the clip rectangle, moving its uvs along (uv v runs downwards).</summary>
    private static bool Clip(ref Rect cell, ref Rect cuv, Rect clip)
    {
        float x0 = MathF.Max(cell.XMin, clip.XMin), x1 = MathF.Min(cell.XMax, clip.XMax);
        float y0 = MathF.Max(cell.YMin, clip.YMin), y1 = MathF.Min(cell.YMax, clip.YMax);
        if (x1 <= x0 || y1 <= y0) return false;
        Rect c0 = cell, u0 = cuv;
        float U(float x) => u0.XMin + (x - c0.XMin) / c0.Width * u0.Width;
        float V(float y) => u0.YMax - (y - c0.YMin) / c0.Height * u0.Height;
        var uv = new Rect(U(x0), V(y1), U(x1) - U(x0), V(y0) - V(y1));
        cell = new Rect(x0, y0, x1 - x0, y1 - y0);
        cuv = uv;
        return true;
    }

    private void BuildFilled(UiMesh mesh, Rect r, Rect uv, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f, uw = uv.Width * f;
                if (FillOrigin == 1) mesh.Quad(new Rect(r.XMax - w, r.Y, w, r.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height), color);
                else mesh.Quad(new Rect(r.X, r.Y, w, r.Height), new Rect(uv.X, uv.Y, uw, uv.Height), color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, vh = uv.Height * f;
                if (FillOrigin == 1) mesh.Quad(new Rect(r.X, r.YMax - h, r.Width, h), new Rect(uv.X, uv.Y, uv.Width, vh), color);
                else mesh.Quad(new Rect(r.X, r.Y, r.Width, h), new Rect(uv.X, uv.YMax - vh, uv.Width, vh), color);
                break;
            }
            default:
                BuildRadial(mesh, r, uv, color, f);
                break;
        }
    }

    // Reused for every radial fill drawn on this thread (meshes are built on the drawing thread, or a test's).
    [ThreadStatic] private static List<UiMesh.Vertex>? _poly;

    // The sweep runs in the rectangle's normalised square, so a quarter fill always reaches a corner.
    private void BuildRadial(UiMesh mesh, Rect r, Rect uv, Color color, float f)
    {
        float startDeg = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sign = FillClockwise ? -1f : 1f;
        float sweep = f * 360f;
        var poly = _poly ??= new List<UiMesh.Vertex>();
        poly.Clear();
        poly.Add(Vert(Vector2.Zero));
        poly.Add(Vert(SquarePoint(startDeg)));
        // Corners of the square lie at 45° + k·90° from any axis-aligned origin.
        for (float a = 45f; a < sweep; a += 90f) poly.Add(Vert(SquarePoint(startDeg + sign * a)));
        poly.Add(Vert(SquarePoint(startDeg + sign * sweep)));
        mesh.Fan(poly);

        UiMesh.Vertex Vert(Vector2 n)
        {
            float tx = (n.X + 1f) * 0.5f, ty = (n.Y + 1f) * 0.5f;
            return new UiMesh.Vertex(new Vector2(r.X + tx * r.Width, r.Y + ty * r.Height), new Vector2(uv.X + tx * uv.Width, uv.YMax - ty * uv.Height), color);
        }
    }

    private static Vector2 SquarePoint(float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }
}
