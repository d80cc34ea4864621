namespace MergeRoll.Engine;

/// <summary>Draws a mesh with a material at its object's transform while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    public MeshRenderer() { }
    public MeshRenderer(Mesh mesh, Material material) { Mesh = mesh; Material = material; }

    protected internal override void OnEnable() => RenderWorld.Of(this)?.Meshes.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(this)?.Meshes.Remove(this);
}
