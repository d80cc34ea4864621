using System.Numerics;

namespace MergeRoll.Engine;

/// <summary>A resource that builds a fresh object tree with its designer-set fields filled in.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;
    public string Path { get; }

    public Template(string path, Func<GameObject> build) { Path = path; _build = build; }

    /// <summary>Builds the tree inactive, places it, then activates it so Awake sees the final parent.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var host = EngineHost.Current;
        host.BuildDepth++;
        GameObject go;
        try { go = _build(); }
        finally { host.BuildDepth--; }
        host.Scene.AttachTree(go, parent);
        return go;
    }

    public GameObject Instantiate(Vector3 position, Transform? parent = null)
    {
        var go = Instantiate(parent);
        go.Transform.Position = position;
        return go;
    }

    public override string ToString() => $"Template({Path})";
}
