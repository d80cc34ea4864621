using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>A soft dark disc on the ground under its object, so rolling and flying things read as
/// standing on or hovering over the ground. It falls along the light, offset from straight below by as much as the object at rest would cast, so it stays
/// under the object however high it flies. The ground is found by a ray down from just under the object
/// (physics colliders), or is the plane y = <see cref="GroundY"/> when that is set. The disc fades and
/// shrinks with height and disappears beyond <see cref="MaxDistance"/>. Drawn only in the window.</summary>
public sealed class BlobShadow : Component
{
    // The world it registered with, so it leaves the same one even if its scene link is gone.
    private RenderWorld? _world;

    /// <summary>Disc radius at contact, before the object's scale.</summary>
    public float Radius { get; set; } = 0.7f;
    public float Opacity { get; set; } = 0.4f;
    public float MaxDistance { get; set; } = 6f;
    /// <summary>Where the ray starts below the object's centre, before its scale (0.5 for a unit sphere).</summary>
    public float StartBelow { get; set; } = 0.5f;
    /// <summary>Fixed ground height instead of the physics ray.</summary>
    public float? GroundY { get; set; }

    protected internal override void OnEnable() => (_world = RenderWorld.Of(this))?.Shadows.Add(this);
    protected internal override void OnDisable() => _world?.Shadows.Remove(this);
}
