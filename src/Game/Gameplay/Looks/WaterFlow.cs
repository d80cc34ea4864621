/*
 * Caches the object's MeshRenderer at start, then shifts its material's texture offset every
 * frame; without a renderer or material, nothing moves.
 */
using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>Scrolls a pool's ripple texture so the water moves.</summary>
public class WaterFlow : Component
{
    public Vector2 flow = new(0.05f, 0.18f);
    private MeshRenderer? _renderer;

    protected override void Start() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        var m = _renderer?.Material;
        if (m == null) return;
        var o = m.TextureOffset + flow * Time.DeltaTime;
        // Keeping only the fraction stops the offset growing until small steps are lost to float
        // rounding; Floor also wraps negative flow, -0.02 to 0.98.
        m.TextureOffset = new Vector2(o.X - MathF.Floor(o.X), o.Y - MathF.Floor(o.Y));
    }
}
