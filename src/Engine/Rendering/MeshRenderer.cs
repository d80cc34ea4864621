using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    // The world it registered with, so it leaves the same one even if its scene link is gone.
    private RenderWorld? _world;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, Material material) { Mesh = mesh; Material = material; }

    protected internal override void OnEnable() => (_world = RenderWorld.Of(this))?.Meshes.Add(this);
    protected internal override void OnDisable() => _world?.Meshes.Remove(this);
}
