using System.Numerics;

namespace MergeRoll.Engine.Rendering;

/// <summary>Surface look of a mesh: base colour (times an optional texture), self-lit emission, and
/// switches for unlit and alpha-blended drawing. Materials are shared by reference; copy one to vary it.</summary>
public sealed class Material
{
    public string Name { get; set; } = "Material";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Repeats of the texture across the mesh's UV range.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    /// <summary>Light the surface gives off on its own, added after lighting.</summary>
    public Color Emission { get; set; } = Color.Black;
    /// <summary>Shown at its own colour, no lighting or shading.</summary>
    public bool Unlit { get; set; }
    /// <summary>Blended by alpha and drawn after opaque objects, far to near.</summary>
    public bool Transparent { get; set; }
    /// <summary>Strength of the highlight, 0..1.</summary>
    public float Specular { get; set; } = 0.35f;
    /// <summary>Tightness of the highlight (higher is smaller and sharper).</summary>
    public float Shininess { get; set; } = 32f;
    /// <summary>Brightening at grazing angles that separates round shapes from the background, 0..1.</summary>
    public float Rim { get; set; } = 0.15f;
    /// <summary>Receives the curved-world bend (off for objects that must stay straight).</summary>
    public bool Curved { get; set; } = true;

    private static int _nextSortId;
    /// <summary>Stable number for grouping draws by material.</summary>
    internal readonly int SortId = Interlocked.Increment(ref _nextSortId);

    public Material() { }
    public Material(Color color) { Color = color; }
    public Material(Material other)
    {
        Name = other.Name; Color = other.Color; Texture = other.Texture; TextureScale = other.TextureScale; TextureOffset = other.TextureOffset;
        Emission = other.Emission; Unlit = other.Unlit; Transparent = other.Transparent; Specular = other.Specular;
        Shininess = other.Shininess; Rim = other.Rim; Curved = other.Curved;
    }

    public Material Clone() => new(this);

    public override string ToString() => $"Material {Name} {Color}";
}
