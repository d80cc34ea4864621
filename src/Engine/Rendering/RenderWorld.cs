using System.Runtime.CompilerServices;
using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Per-host list of what the renderer draws, kept by the components' enable and disable hooks
/// so drawing walks short lists instead of the scene; plus the host's render settings.</summary>
internal sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<EngineHost, RenderWorld> Worlds = new();

    public readonly List<Camera> Cameras = new();
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<Label3D> Labels = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleSystem> Particles = new();
    public readonly List<BlobShadow> Shadows = new();
    public readonly RenderSettingsData Settings = new();
    /// <summary>Materials to draw once out of sight before they first show (see <see cref="RenderPreload"/>).</summary>
    public readonly List<Material> Upcoming = new();

    public static RenderWorld For(EngineHost host) => Worlds.GetValue(host, static _ => new RenderWorld());

    /// <summary>
    /// Null while the component has no game object, scene or host, so callers must handle a
    /// component that is not attached.
    /// </summary>
    public static RenderWorld? Of(Component c) => c.GameObject?.Scene?.Host is { } h ? For(h) : null;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.GameObject.Tag == Camera.MainTag) return c;
                first ??= c;
            }
            return first;
        }
    }
}

internal sealed class RenderSettingsData
{
    public System.Numerics.Vector3 LightDirection = System.Numerics.Vector3.Normalize(new(0.35f, -0.85f, 0.4f));
    public Color LightColor = new(1f, 0.97f, 0.92f);
    public float LightIntensity = 0.72f;
    public Color AmbientColor = new(0.46f, 0.49f, 0.58f);
    public Color AmbientGroundColor = new(0.3f, 0.28f, 0.28f);
    public Color FogColor = new(0.62f, 0.8f, 0.95f);
    public float FogDensity;
    public bool CurvedWorld;
    public float Curvature = 0.0015f;
}
