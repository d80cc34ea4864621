using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Perspective camera: looks along its object's +Z with +Y up. The renderer draws through
/// <see cref="Main"/>: the first enabled camera tagged <see cref="MainTag"/>, else the first enabled one.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    // The world it registered with, so it leaves the same one even if its scene link is gone.
    private RenderWorld? _world;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.62f, 0.8f, 0.95f);

    public static Camera? Main => EngineHost.CurrentOrNull is { } h ? RenderWorld.For(h).MainCamera : null;

    protected internal override void OnEnable() => (_world = RenderWorld.Of(this))?.Cameras.Add(this);
    protected internal override void OnDisable() => _world?.Cameras.Remove(this);

    /// <summary>Width over height of the view it draws into.</summary>
    public float Aspect
    {
        get
        {
            var s = GameObject.Scene?.Host?.Backend.ScreenSize ?? new Vector2(540, 960);
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    private Vector2 ScreenSize => GameObject.Scene?.Host?.Backend.ScreenSize ?? new Vector2(540, 960);

    /// <summary>World point to screen pixels (origin bottom-left, y up); z is the distance in front of
    /// the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = ScreenSize;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
        float ndcX = local.X / (z * t * Aspect), ndcY = local.Y / (z * t);
        return new Vector3((ndcX + 1f) / 2f * size.X, (ndcY + 1f) / 2f * size.Y, local.Z);
    }

    /// <summary>Screen pixels (origin bottom-left) and a distance in front of the camera to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenDirection(new Vector2(screen.X, screen.Y));
        var local = dir / dir.Z * screen.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Ray from the camera through a screen pixel (origin bottom-left): origin and unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(Vector3.Transform(ScreenDirection(screen), Transform.Rotation));
        return (Transform.Position, dir);
    }

    private Vector3 ScreenDirection(Vector2 screen)
    {
        var size = ScreenSize;
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f);
        float ndcX = screen.X / Math.Max(size.X, 1f) * 2f - 1f, ndcY = screen.Y / Math.Max(size.Y, 1f) * 2f - 1f;
        return new Vector3(ndcX * t * Aspect, ndcY * t, 1f);
    }
}
