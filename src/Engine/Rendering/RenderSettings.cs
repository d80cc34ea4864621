using System.Numerics;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Scene-wide look of the current host: one directional light, sky/ground ambient, distance
/// fog and the curved-world bend.</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => RenderWorld.For(EngineHost.Current).Settings;

    /// <summary>Direction the light travels (normalised on set), in world space.</summary>
    public static Vector3 LightDirection
    {
        get => S.LightDirection;
        set => S.LightDirection = value.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(value);
    }
    public static Color LightColor { get => S.LightColor; set => S.LightColor = value; }
    public static float LightIntensity { get => S.LightIntensity; set => S.LightIntensity = Math.Max(0, value); }
    /// <summary>Ambient light from above; surfaces facing down get <see cref="AmbientGroundColor"/>.</summary>
    public static Color AmbientColor { get => S.AmbientColor; set => S.AmbientColor = value; }
    public static Color AmbientGroundColor { get => S.AmbientGroundColor; set => S.AmbientGroundColor = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    /// <summary>Exponential-squared fog density per world unit; 0 turns fog off.</summary>
    public static float FogDensity { get => S.FogDensity; set => S.FogDensity = Math.Max(0, value); }
    /// <summary>Bends the world down with the squared distance ahead of the camera (along +Z). The bend
    /// moves vertices, so long pieces need vertices along their length (<see cref="Mesh.SegmentedBox"/>).</summary>
    public static bool CurvedWorld { get => S.CurvedWorld; set => S.CurvedWorld = value; }
    /// <summary>Drop per squared unit of distance ahead: y −= Curvature × dz².</summary>
    public static float Curvature { get => S.Curvature; set => S.Curvature = value; }

    /// <summary>How far a point at <paramref name="worldZ"/> drops under the current bend, seen from a
    /// camera at <paramref name="cameraZ"/>.</summary>
    public static float BendAt(float worldZ, float cameraZ)
    {
        var s = S;
        if (!s.CurvedWorld) return 0f;
        float dz = worldZ - cameraZ;
        return s.Curvature * dz * dz;
    }
}
