using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Game.Gameplay;

/// <summary>Puts a designer-chosen mesh on the object's mesh filter or skinned renderer when it starts.</summary>
public class LoadMeshFilter : Component
{
    public Mesh? loadMesh;
    // The engine's renderer carries its mesh itself, skinned or not.
    private MeshRenderer? _meshFilter;
    private MeshRenderer? _skinnedMesh;
    public bool isSkinned;

    protected override void Start()
    {
        if (isSkinned)
        {
            _skinnedMesh = GetComponent<MeshRenderer>();
            if (_skinnedMesh != null) _skinnedMesh.Mesh = loadMesh;
        }
        else
        {
            _meshFilter = GetComponent<MeshRenderer>();
            if (_meshFilter != null) _meshFilter.Mesh = loadMesh;
        }
    }
}
