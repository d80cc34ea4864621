using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Game.Gameplay;

/// <summary>The space a ball in play may occupy: above the track's surface and between its sides, from
/// the start of the track to its end. The stage loader puts it on the track node; the player's ball
/// asks it every frame, so a ball that somehow leaves the track ends the run instead of falling forever.</summary>
public class TrackBounds : Component
{
    /// <summary>How far below the surface the ball's centre may sink (the slab is 1 deep, a pool sinks the
    /// ball into it); deeper it has fallen through or off.</summary>
    public const float BelowMargin = 3f;
    /// <summary>How far past the wall's outer face (or a wall-less edge) the centre may stray.</summary>
    public const float SideMargin = 1.5f;
    /// <summary>How far before the start or past the end of the track the centre may be.</summary>
    public const float EndMargin = 4f;

    public readonly List<TrackPiece> pieces = new();

    /// <summary>True while a point in world space lies within the track's space.</summary>
    public bool Contains(Vector3 world)
    {
        if (pieces.Count == 0) return true;
        // Stage coordinates: the track node carries the stage's placement.
        var p = Transform.InverseTransformPoint(world);
        if (p.Z < pieces[0].Z0 - EndMargin || p.Z > pieces[^1].Z1 + EndMargin) return false;
        float z = Math.Clamp(p.Z, pieces[0].Z0, pieces[^1].Z1);
        foreach (var piece in pieces)
        {
            if (z < piece.Z0 - 1e-4f || z > piece.Z1 + 1e-4f) continue;
            float half = piece.Width / 2f + (piece.Walls ? StageLayout.WallThickness : 0f) + SideMargin;
            return MathF.Abs(p.X) <= half && p.Y >= piece.HeightAt(z) - BelowMargin;
        }
        // A gap between pieces holds nothing to roll on.
        return false;
    }
}
