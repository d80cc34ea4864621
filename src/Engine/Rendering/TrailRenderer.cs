using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>A ribbon that follows its object, facing the camera. Points are dropped every
/// <see cref="MinVertexDistance"/> of travel and fade out after <see cref="Time"/> game seconds; width and
/// colour run from the head (start) to the tail (end). Re-enabling starts a fresh trail.</summary>
public sealed class TrailRenderer : Component
{
    // The world it registered with, so it leaves the same one even if its scene link is gone.
    private RenderWorld? _world;

    internal const int Capacity = 256;

    // Ring buffer of points, oldest first; the live head (the object's position) is not stored.
    internal readonly Vector3[] Points = new Vector3[Capacity];
    internal readonly double[] Times = new double[Capacity];
    internal int First, Count;

    /// <summary>Seconds of game time a point lives.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.5f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>Optional colour along the trail (0 head, 1 tail), times Start/EndColor's blend.</summary>
    public Gradient? ColorGradient { get; set; }
    public float MinVertexDistance { get; set; } = 0.1f;
    /// <summary>Adds new points while true; existing ones still fade.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>Blends by adding light (glows) instead of by alpha.</summary>
    public bool Additive { get; set; }

    public int PositionCount => Count;

    public Vector3 GetPosition(int index) => Points[(First + index) % Capacity];

    /// <summary>Removes every point.</summary>
    public void Clear() { First = 0; Count = 0; }

    protected internal override void OnEnable()
    {
        Clear();
        (_world = RenderWorld.Of(this))?.Trails.Add(this);
    }

    protected internal override void OnDisable() => _world?.Trails.Remove(this);

    protected internal override void LateUpdate()
    {
        var host = GameObject.Scene?.Host;
        if (host == null) return;
        double now = host.Time.GameTime;
        while (Count > 0 && now - Times[First] > Time) { First = (First + 1) % Capacity; Count--; }
        if (!Emitting) return;
        var p = Transform.Position;
        if (Count == 0 || Vector3.DistanceSquared(Points[(First + Count - 1) % Capacity], p) >= MinVertexDistance * MinVertexDistance)
        {
            if (Count == Capacity) { First = (First + 1) % Capacity; Count--; }
            int i = (First + Count) % Capacity;
            Points[i] = p; Times[i] = now; Count++;
        }
    }

    /// <summary>Colour at a share along the trail (0 head, 1 tail).</summary>
    public Color ColorAt(float t)
    {
        var c = Color.Lerp(StartColor, EndColor, t);
        return ColorGradient == null ? c : c * ColorGradient.Evaluate(t);
    }

    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);
}
