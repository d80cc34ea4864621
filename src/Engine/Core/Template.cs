using System.Numerics;

namespace MergeRoll.Engine.Core;

/// <summary>A resource that builds a fresh object tree with its designer-set fields filled in.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;
    public string Path { get; }

    public Template(string path, Func<GameObject> build) { Path = path; _build = build; }

    /// <summary>Builds a fresh tree off-scene, places it, then activates it so Awake sees the final parent.</summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null, null);

    /// <summary>Builds a fresh tree at a world position (under an optional parent).</summary>
    public GameObject Instantiate(Vector3 position, Transform? parent = null) => Instantiate(parent, position, null);

    internal GameObject Instantiate(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var host = EngineHost.Current;
        if (parent is { GameObject.IsDestroyed: true }) throw new InvalidOperationException($"Cannot instantiate '{Path}' under a destroyed object.");
        host.BuildDepth++;
        GameObject go;
        try { go = _build(); }
        finally { host.BuildDepth--; }
        host.Scene.AttachTree(go, parent, position, rotation);
        return go;
    }

    public override string ToString() => $"Template({Path})";
}
