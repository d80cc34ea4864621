/*
 * Turns a stage definition into a finished object tree, in a single pass through Build. Build
 * creates the root and its controller first, because the later steps hang nodes under the one and
 * register finish parts and revive points with the other. It then walks the definition's lists,
 * and each entry gets its height from Surface and, if it must lie flat on a slope, its rotation
 * from Tilt. Finish runs last and lays out what comes after the line, ending with Carrier for the
 * cart. Node makes empty pivots, Visual makes meshes without colliders, and Box makes either kind.
 */
using System.Numerics;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Game.Gameplay.Stages;

/// <summary>Builds one stage's object tree from its definition: every piece is meshes, materials and
/// tagged colliders, wired into the stage's <see cref="LevelController"/>.</summary>
internal sealed class StageBuilder
{
    private readonly StageDefinition _def;
    private readonly string _name;
    /// <summary>
    /// Build assigns this and _lc before calling any helper, and the null-forgiving initialisers
    /// only quiet the compiler until then. Calling a helper that reads them before Build would fail
    /// on null.
    /// </summary>
    private GameObject _root = null!;
    private LevelController _lc = null!;

    public StageBuilder(StageDefinition def, string name) { _def = def; _name = name; }

    /// <summary>
    /// The definition must have both Player and Finish set: they are dereferenced without a check,
    /// so a null one throws partway through, after some of the tree already exists. Empty lists are
    /// fine and leave an empty group node.
    /// </summary>
    public GameObject Build()
    {
        _root = new GameObject(_name);
        _lc = _root.AddComponent<LevelController>();

        // Each group node sits at the origin without rotation, so a child's local position equals
        // its stage position. Moving a group would shift its pieces away from the heights that
        // Surface returns.
        var track = Node("Track", _root.Transform, Vector3.Zero);
        for (int i = 0; i < _def.Track.Count; i++) Piece($"Piece{i}", track, _def.Track[i]);
        // The bounds component receives the definition's pieces themselves, not the objects built
        // from them.
        track.GameObject.AddComponent<TrackBounds>().pieces.AddRange(_def.Track);

        var balls = Node("Balls", _root.Transform, Vector3.Zero);
        var p = _def.Player!;
        var player = BallLooks.BuildPlayerBall(p.Index);
        Place(player, balls, BallSpot(p));
        for (int i = 0; i < _def.Balls.Count; i++)
        {
            var b = _def.Balls[i];
            Place(BallLooks.BuildStandingBall($"Ball{i}", b.Index), balls, BallSpot(b));
        }

        var hazards = Node("Hazards", _root.Transform, Vector3.Zero);
        for (int i = 0; i < _def.Spikes.Count; i++) Spike(i, hazards, _def.Spikes[i]);
        for (int i = 0; i < _def.Water.Count; i++) Pool(i, hazards, _def.Water[i]);
        var pads = Node("Pads", _root.Transform, Vector3.Zero);
        for (int i = 0; i < _def.Jumps.Count; i++) JumpPad(i, pads, _def.Jumps[i]);
        var coins = Node("Coins", _root.Transform, Vector3.Zero);
        for (int i = 0; i < _def.Coins.Count; i++) Coin(i, coins, _def.Coins[i]);
        var chests = Node("Chests", _root.Transform, Vector3.Zero);
        for (int i = 0; i < _def.Chests.Count; i++) Chest(i, chests, _def.Chests[i]);

        var revive = Node("RevivePoints", _root.Transform, Vector3.Zero);
        for (int i = 0; i < _def.RevivePoints.Count; i++)
        {
            var r = _def.RevivePoints[i];
            // Only Z is taken from the definition: the point is always on the centre line, at the
            // surface height there, with no lift for the ball's radius.
            _lc.revivePoint.Add(Node($"RevivePoint{i}", revive, new Vector3(0f, Surface(r.Z), r.Z)));
        }

        Finish();
        return _root;
    }

    // ---- placement helpers ----------------------------------------------------------------------

    private float Surface(float z) => _def.SurfaceAt(z) ?? 0f;

    /// <summary>The track's tilt at z, so pieces lie flat on slopes.</summary>
    private Quaternion Tilt(float z)
    {
        // The first piece in list order whose range holds z wins, so at a joint shared by two
        // pieces the earlier one sets the tilt. The 1e-4 margin lets a z that rounding pushed just
        // past an end still match.
        foreach (var piece in _def.Track)
            if (z >= piece.Z0 - 1e-4f && z <= piece.Z1 + 1e-4f) return PieceRotation(piece.Z0, piece.Y0, piece.Z1, piece.Y1);
        // Off the track there is no slope to follow, so the piece stays level, in step with
        // Surface, which falls back to height 0.
        return Quaternion.Identity;
    }

    /// <summary>
    /// Points local Z from the piece's start to its end, so children can be laid out as if the
    /// piece were level. From (z 0, y 0) to (z 10, y -10) the direction is (0, -0.707, 0.707), a 45
    /// degree descent. The two ends must differ, because normalising a zero vector gives NaN.
    /// </summary>
    private static Quaternion PieceRotation(float z0, float y0, float z1, float y1) =>
        MathUtil.LookRotation(Vector3.Normalize(new Vector3(0f, y1 - y0, z1 - z0)), Vector3.UnitY);

    /// <summary>
    /// The same radius is used whatever the ball's index. The extra 0.02 starts the ball just clear
    /// of the surface instead of touching it, and Height is added straight up, not along the
    /// slope's normal.
    /// </summary>
    private Vector3 BallSpot(Spot s) =>
        new(s.X, Surface(s.Z) + StageLayout.BallRadius + 0.02f + s.Height, s.Z);

    /// <summary>
    /// The parent is set before the local pose, so the values given are read in the parent's frame.
    /// Without rot the new transform's rotation is left as it was created.
    /// </summary>
    private static Transform Node(string name, Transform parent, Vector3 localPos, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        if (rot is { } q) go.Transform.LocalRotation = q;
        return go.Transform;
    }

    /// <summary>
    /// Does for a ball that is already built what Node does for a new object; its rotation and
    /// scale are left alone.
    /// </summary>
    private static void Place(GameObject go, Transform parent, Vector3 localPos)
    {
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
    }

    /// <summary>A box mesh scaled to size; with a collider when tag is given (solid or trigger).</summary>
    private static GameObject Box(string name, Transform parent, Vector3 localPos, Vector3 size, Material? mat,
        string? tag = null, bool trigger = false, Quaternion? rot = null)
    {
        // Long pieces need vertices along their length to follow the curved-world bend.
        var mesh = size.Z > 4f ? Mesh.SegmentedBox : Mesh.Box;
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        // Size is applied as scale, and the collider below gets no size of its own, so mesh and
        // collider both follow from this line. Children of such an object would be scaled too,
        // which is why composite pieces hang from unscaled nodes.
        go.Transform.LocalScale = size;
        if (rot is { } q) go.Transform.LocalRotation = q;
        // A null material gives an invisible box, as used for the finish gate, the hole triggers,
        // the back wall and the counter.
        if (mat != null) go.AddComponent(new MeshRenderer(mesh, mat));
        // The tag decides whether there is a collider at all. Tags.Untagged still counts as a tag
        // and yields a solid one, while leaving the argument out gives pure decoration and ignores
        // trigger.
        if (tag != null)
        {
            go.Tag = tag;
            var col = go.AddComponent<BoxCollider>();
            col.IsTrigger = trigger;
        }
        return go;
    }

    private static GameObject Visual(string name, Transform parent, Mesh mesh, Material mat, Vector3 localPos, Vector3 scale, Quaternion? rot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        if (rot is { } q) go.Transform.LocalRotation = q;
        go.AddComponent(new MeshRenderer(mesh, mat));
        return go;
    }

    // ---- track ----------------------------------------------------------------------------------

    private void Piece(string name, Transform parent, TrackPiece piece) =>
        Slab(name, parent, piece.Z0, piece.Y0, piece.Z1, piece.Y1, piece.Width, piece.Walls, supports: true);

    /// <summary>One straight piece: a solid slab whose top is the surface line, a light top with lane
    /// marks, and walls on both sides. Returns the slab's floor collider.</summary>
    private static Collider Slab(string name, Transform parent, float z0, float y0, float z1, float y1, float width, bool walls, bool supports)
    {
        // Length is measured along the slope, not along Z. A piece from (z 0, y 0) to (z 40, y
        // -30) is 50 long, and its node sits at the midpoint (0, -15, 20), so the boxes reach
        // exactly from end to end.
        var dir = new Vector3(0f, y1 - y0, z1 - z0);
        float length = dir.Length();
        var node = Node(name, parent, new Vector3(0f, (y0 + y1) / 2f, (z0 + z1) / 2f), PieceRotation(z0, y0, z1, y1));
        float t = StageLayout.TrackThickness;
        // The box is lowered by half its thickness so that its top face lies on the node's local y
        // 0, the line that Surface and the ball placement count on.
        var floor = Box("Floor", node, new Vector3(0f, -t / 2f, 0f), new Vector3(width, t, length), TrackLooks.TrackBody.Value, Tags.Untagged).GetComponent<Collider>()!;
        // The texture scale below depends on this piece's length, so it is set on a clone; writing
        // to the shared material would change every other piece that uses it.
        var top = TrackLooks.TrackTop.Value.Clone();
        top.TextureScale = new Vector2(1f, length / 16f);
        // The light top reaches 0.02 above the slab and is 0.01 narrower on each side, so no faces
        // coincide and flicker. It has no collider, so balls still roll on the slab itself.
        Box("Top", node, new Vector3(0f, -0.01f, 0f), new Vector3(width - 0.02f, 0.06f, length), top);
        if (walls)
        {
            float wh = StageLayout.WallHeight, wt = StageLayout.WallThickness;
            foreach (float side in new[] { -1f, 1f })
            {
                // The wall stands wholly outside the width, with its inner face at width / 2, so
                // the full width stays free to roll on.
                float x = side * (width / 2f + wt / 2f);
                // Spans from -t to wh: the wall also covers the side of the slab instead of
                // starting at the surface.
                Box(side < 0 ? "WallL" : "WallR", node, new Vector3(x, (wh - t) / 2f, 0f), new Vector3(wt, wh + t, length), TrackLooks.Wall.Value, Tags.Untagged);
                Box(side < 0 ? "CapL" : "CapR", node, new Vector3(x, wh + 0.03f, 0f), new Vector3(wt + 0.06f, 0.08f, length), TrackLooks.WallCap.Value);
            }
        }
        // Pillars start 6 past the beginning, repeat every 22 and stop 3 short of the end, so a
        // piece of 9 or less in Z gets none and one of 30 gets a single pillar. They hang from
        // parent, not from the tilted node, and so stay upright on slopes.
        if (supports)
        {
            // Pillars down into the haze give the track depth; they carry no collider.
            for (float z = z0 + 6f; z < z1 - 3f; z += 22f)
            {
                // Interpolates the surface height at z and goes down by t. On a slope the slab is
                // deeper than t when measured vertically, so the pillar's top ends inside it and
                // leaves no gap.
                float y = y0 + (y1 - y0) * (z - z0) / (z1 - z0) - t;
                // Makes every foot end at height -40. With the top at -2, the pillar is 38 high
                // and centred at -21. The track must stay above -40 for the height to be positive.
                float h = y + 40f;
                Visual("Pillar", parent, Mesh.Box, TrackLooks.Pillar.Value, new Vector3(0f, y - h / 2f, z), new Vector3(2.2f, h, 2.2f));
            }
        }
        // Piece ignores this result; Finish collects it in the controller's finishFloors.
        return floor;
    }

    // ---- hazards and pickups --------------------------------------------------------------------

    private void Spike(int i, Transform parent, AreaSpot a)
    {
        var node = Node($"Spike{i}", parent, new Vector3(a.X, Surface(a.Z), a.Z), Tilt(a.Z));
        node.GameObject.Tag = Tags.Spike;
        // As a type argument, Spike means the component class, not this method of the same name.
        node.GameObject.AddComponent<Spike>();
        var col = node.GameObject.AddComponent<BoxCollider>();
        col.Size = new Vector3(a.Width, StageLayout.SpikeHeight, a.Depth);
        // Raised by half the height so that the box stands on the surface instead of being half
        // sunk in it.
        col.Center = new Vector3(0f, StageLayout.SpikeHeight / 2f, 0f);
        Visual("Base", node, Mesh.Box, TrackLooks.NewSpikeBase(a.Width, a.Depth), new Vector3(0f, 0.06f, 0f), new Vector3(a.Width, 0.12f, a.Depth));
        // Picks the number of cones that brings the spacing nearest to 0.5, with at least one even
        // on a tiny area. A width of 1.6 gives 3.2, rounded to 3 cones, 0.533 apart.
        int nx = Math.Max(1, (int)MathF.Round(a.Width / 0.5f)), nz = Math.Max(1, (int)MathF.Round(a.Depth / 0.5f));
        for (int ix = 0; ix < nx; ix++)
            for (int iz = 0; iz < nz; iz++)
            {
                // Centres each cone in its own equal cell: for width 1.6 and 3 cones, x is -0.533,
                // 0 and 0.533.
                float x = -a.Width / 2f + (ix + 0.5f) * a.Width / nx;
                float z = -a.Depth / 2f + (iz + 0.5f) * a.Depth / nz;
                // The base plate ends at 0.12 and the cone is 0.66 high, so its centre at 0.12 +
                // 0.33 sets it on the plate.
                Visual("Cone", node, Mesh.Cone, TrackLooks.SpikeSteel.Value, new Vector3(x, 0.12f + 0.33f, z), new Vector3(0.34f, 0.66f, 0.34f));
            }
    }

    private void Pool(int i, Transform parent, AreaSpot a)
    {
        var node = Node($"Water{i}", parent, new Vector3(a.X, Surface(a.Z), a.Z), Tilt(a.Z));
        node.GameObject.Tag = Tags.Water;
        node.GameObject.AddComponent<Water>();
        var col = node.GameObject.AddComponent<BoxCollider>();
        col.Size = new Vector3(a.Width, StageLayout.WaterHeight, a.Depth);
        col.Center = new Vector3(0f, StageLayout.WaterHeight / 2f - 0.02f, 0f);
        var mat = TrackLooks.NewWater();
        // Repeats the texture once per 6 units but never less than once, so a 12 by 3 pool gets 2
        // by 1. The scale belongs to this pool's size, so the material must not be shared between
        // pools.
        mat.TextureScale = new Vector2(MathF.Max(1f, a.Width / 6f), MathF.Max(1f, a.Depth / 6f));
        // A dark bed under a clear surface gives the pool depth; a pale tiled rim frames it.
        Visual("Bed", node, Mesh.Box, TrackLooks.PoolBed.Value, new Vector3(0f, 0.015f, 0f), new Vector3(a.Width - 0.1f, 0.03f, a.Depth - 0.1f));
        // Occupies 0.035 to 0.085, just above the bed's top at 0.03 and below the rim's at 0.12,
        // so the layers never share a face.
        var surface = Visual("Surface", node, Mesh.Box, mat, new Vector3(0f, 0.06f, 0f), new Vector3(a.Width - 0.1f, 0.05f, a.Depth - 0.1f));
        surface.AddComponent<WaterFlow>();
        var rim = TrackLooks.PoolRim.Value;
        // The two end rims are 0.2 longer than the pool is wide, which fills the corners where the
        // side rims stick out by 0.1.
        Visual("RimN", node, Mesh.Box, rim, new Vector3(0f, 0.06f, a.Depth / 2f), new Vector3(a.Width + 0.2f, 0.12f, 0.2f));
        Visual("RimS", node, Mesh.Box, rim, new Vector3(0f, 0.06f, -a.Depth / 2f), new Vector3(a.Width + 0.2f, 0.12f, 0.2f));
        Visual("RimW", node, Mesh.Box, rim, new Vector3(-a.Width / 2f, 0.06f, 0f), new Vector3(0.2f, 0.12f, a.Depth));
        Visual("RimE", node, Mesh.Box, rim, new Vector3(a.Width / 2f, 0.06f, 0f), new Vector3(0.2f, 0.12f, a.Depth));
        AmbientEffects.WaterGlints(node, a.Width, a.Depth, 0.1f);
    }

    private void JumpPad(int i, Transform parent, AreaSpot a)
    {
        var node = Node($"Jump{i}", parent, new Vector3(a.X, Surface(a.Z), a.Z), Tilt(a.Z));
        node.GameObject.Tag = Tags.Jump;
        var col = node.GameObject.AddComponent<BoxCollider>();
        // A trigger reports the contact without stopping the ball, so it can roll over the pad.
        col.IsTrigger = true;
        col.Size = new Vector3(a.Width, StageLayout.JumpHeight, a.Depth);
        col.Center = new Vector3(0f, StageLayout.JumpHeight / 2f, 0f);
        Visual("Frame", node, Mesh.Box, TrackLooks.JumpFrame.Value, new Vector3(0f, 0.03f, 0f), new Vector3(a.Width + 0.2f, 0.06f, a.Depth + 0.2f));
        Visual("Pad", node, Mesh.Box, TrackLooks.JumpPad.Value, new Vector3(0f, 0.06f, 0f), new Vector3(a.Width, 0.06f, a.Depth));
        AmbientEffects.PadLift(node, a.Width, a.Depth);
    }

    private void Coin(int i, Transform parent, Spot s)
    {
        // No tilt is passed, so a coin stands upright on slopes as well. The pivot carries the
        // collider and the spinner, and the meshes turn with it.
        var node = Node($"Coin{i}", parent, new Vector3(s.X, Surface(s.Z) + StageLayout.CoinLift + s.Height, s.Z));
        node.GameObject.Tag = Tags.Coin;
        var col = node.GameObject.AddComponent<SphereCollider>();
        col.IsTrigger = true;
        // Reaches past the disc's half-width of 0.5, so a ball collects the coin shortly before
        // touching it.
        col.Radius = 0.75f;
        node.GameObject.AddComponent<Spinner>();
        // Lays the cylinder's axis along Z, so the coin stands on edge with its round face toward
        // the track's direction.
        var standUp = MathUtil.Euler(90f, 0f, 0f);
        // A chunky coin: a deep-gold rim round a bright raised face.
        Visual("Disc", node, Mesh.Cylinder, TrackLooks.Coin.Value, Vector3.Zero, new Vector3(1f, 0.2f, 1f), standUp);
        // Longer along the axis than the disc, 0.26 against 0.2, so the face stands out by 0.03 on
        // both sides.
        Visual("Face", node, Mesh.Cylinder, TrackLooks.CoinFace.Value, Vector3.Zero, new Vector3(0.74f, 0.26f, 0.74f), standUp);
        AmbientEffects.CoinSparkle(node);
    }

    private void Chest(int i, Transform parent, Spot s)
    {
        var node = Node($"Chest{i}", parent, new Vector3(s.X, Surface(s.Z), s.Z), Tilt(s.Z));
        node.GameObject.Tag = Tags.Chest;
        var col = node.GameObject.AddComponent<BoxCollider>();
        col.Size = new Vector3(1.8f, 1.5f, 1.3f);
        // The collider belongs to the chest's node, not to the hinge, so it keeps its shape while
        // the lid swings.
        col.Center = new Vector3(0f, 0.75f, 0f);
        Visual("Body", node, Mesh.Box, TrackLooks.ChestWood.Value, new Vector3(0f, 0.5f, 0f), new Vector3(1.8f, 1f, 1.3f));
        Visual("Band", node, Mesh.Box, TrackLooks.ChestGold.Value, new Vector3(0f, 0.5f, 0f), new Vector3(1.84f, 0.16f, 1.34f));
        Visual("Treasure", node, Mesh.Sphere, TrackLooks.ChestGold.Value, new Vector3(0f, 0.95f, 0f), new Vector3(1.4f, 0.35f, 0.9f));
        // The lid hinges at the back edge and opens toward the player.
        var hinge = Node("Hinge", node, new Vector3(0f, 1f, 0.65f));
        // The hinge is at z 0.65, so an offset of -0.65 brings the lid back over the middle of the
        // chest while it still turns about the rear edge.
        Visual("Lid", hinge, Mesh.Box, TrackLooks.ChestWood.Value, new Vector3(0f, 0.2f, -0.65f), new Vector3(1.84f, 0.4f, 1.34f));
        Visual("LidBand", hinge, Mesh.Box, TrackLooks.ChestGold.Value, new Vector3(0f, 0.2f, -0.65f), new Vector3(0.24f, 0.44f, 1.38f));
        Visual("Lock", hinge, Mesh.Box, TrackLooks.ChestGold.Value, new Vector3(0f, 0f, -1.33f), new Vector3(0.3f, 0.34f, 0.1f));
        var anim = node.GameObject.AddComponent<Animator>();
        TrackAnimations.ChestOpen(anim, hinge);
        // The clip is prepared now, but the lid stays shut until something enables the animator.
        anim.Enabled = false;
    }

    // ---- finish ---------------------------------------------------------------------------------

    private const float BannerY = 3.5f, ArchTop = 4.4f;
    /// <summary>
    /// The widest diagonal of a divider between holes; Finish goes below it when the holes need the
    /// room.
    /// </summary>
    private const float MaxDividerAcross = 0.71f;

    private void Finish()
    {
        float f = _def.Finish!.Z;
        float y = Surface(f);
        float w = StageLayout.FinishWidth;
        // This zone stays at the origin, so its children use stage coordinates, while the Finish
        // node below sits on the line and its children are placed relative to it.
        var zone = Node("FinishZone", _root.Transform, Vector3.Zero);
        zone.GameObject.AddComponent<CopyGlowPulse>();

        var finish = Node("Finish", _root.Transform, new Vector3(0f, y, f));
        _lc.finish = finish;
        var line = finish.GameObject.AddComponent<FinishLine>();
        line.finish.Add(finish);
        // An invisible trigger across the full width, from the surface up to 6 and half a unit to
        // either side of the line.
        var gate = Box("FinishGate", finish, new Vector3(0f, 3f, 0f), new Vector3(w, 6f, 1f), null, Tags.Finish, trigger: true);
        _lc.finishCol = gate.GetComponent<Collider>();
        Visual("Checker", finish, Mesh.Box, TrackLooks.FinishChecker.Value, new Vector3(0f, 0.025f, 0.6f), new Vector3(w, 0.05f, 1.6f));
        foreach (float side in new[] { -1f, 1f })
            Visual("Post", finish, Mesh.Cylinder, TrackLooks.ArchPost.Value, new Vector3(side * (w / 2f + 0.4f), ArchTop / 2f, 0f), new Vector3(0.5f, ArchTop, 0.5f));
        // A low banner: the run camera looks down from 8 above the ball, and every object it comes
        // upon rises from the top edge, under the HUD; the lower the banner, the farther away it has
        // cleared the HUD, so it reads below the progress bar for most of the approach. It still
        // clears the largest ball (2.6 across); the pennants fly on top.
        Visual("Banner", finish, Mesh.Box, TrackLooks.ArchBanner.Value, new Vector3(0f, BannerY, 0f), new Vector3(w + 1.4f, 1.5f, 0.3f));
        Visual("BannerTrim", finish, Mesh.Box, TrackLooks.CartTrim.Value, new Vector3(0f, BannerY - 0.8f, 0f), new Vector3(w + 1.5f, 0.16f, 0.36f));
        // Balloon bunches on the posts and a row of pennants along the banner's top.
        var party = TrackLooks.Party.Value;
        // Runs on across both posts, so the second bunch continues the colour cycle where the
        // first stopped.
        int c = 0;
        foreach (float side in new[] { -1f, 1f })
        {
            float px = side * (w / 2f + 0.4f);
            for (int k = 0; k < 3; k++)
            {
                // Balloon 0 hangs slightly inward, 1 swings 0.55 outward and 2 floats 0.75 higher;
                // multiplying by side mirrors the bunch on the other post.
                var at = new Vector3(px + side * (k == 1 ? 0.55f : -0.1f), ArchTop + 0.75f + (k == 2 ? 0.75f : 0f), k == 0 ? 0.3f : -0.1f);
                Visual("Balloon", finish, Mesh.Sphere, party[c++ % party.Length], at, new Vector3(0.8f, 0.95f, 0.8f));
            }
        }
        // Fits a whole number of pennants at about 0.9 apart. A width of 9 gives 10, the first
        // centred at -4.05.
        int flags = (int)MathF.Round(w / 0.9f);
        for (int k = 0; k < flags; k++)
        {
            float fx = -w / 2f + (k + 0.5f) * w / flags;
            Visual("Pennant", finish, Mesh.Cone, party[k % party.Length], new Vector3(fx, BannerY + 1.0f, -0.05f), new Vector3(0.45f, 0.5f, 0.06f));
        }
        AmbientEffects.ArchTwinkle(finish, w + 1f, BannerY);
        var labelGo = new GameObject("FinishLabel");
        labelGo.Transform.SetParent(finish, false);
        // The banner's near face is at -0.15, so -0.2 puts the text just in front of it.
        labelGo.Transform.LocalPosition = new Vector3(0f, BannerY, -0.2f);
        var label = labelGo.AddComponent<Label3D>();
        label.Text = "FINISH";
        label.Height = 1.1f;
        // The ball numbers' atlas: sharp as the camera passes under the banner, and no atlas of its own.
        label.FontSize = 192;
        label.FaceCamera = false;
        label.Color = Color.White;
        label.OutlineColor = new Color(0.45f, 0f, 0.12f, 0.9f);
        label.OutlineWidth = 0.08f;
        line.character.Add(label);

        float rampStart = StageLayout.RampStart(f), floorStart = StageLayout.FloorStart(f);
        float slotStart = StageLayout.SlotStart(f), slotEnd = StageLayout.SlotEnd(f);
        float floorY = StageLayout.FloorY;
        float rampTop = y - StageLayout.PlatformDrop, rampFoot = floorY + StageLayout.FloorDrop;
        // Each slab starts at the Z and height where the one before it ends, so the three form an
        // unbroken surface down to the slot. Change a shared value for both neighbours, or a step
        // appears. Carrier later adds the cart's floor to the same list.
        _lc.finishFloors.Add(Slab("Platform", zone, f, y, rampStart, rampTop, w, true, supports: true));
        _lc.finishFloors.Add(Slab("Ramp", zone, rampStart, rampTop, floorStart, rampFoot, w, true, supports: false));
        _lc.finishFloors.Add(Slab("FinishFloor", zone, floorStart, rampFoot, slotStart, floorY, w, true, supports: false));

        // The hole slot: dividers (solid, "Hole") split it into holes; each opening is a "Hole" trigger.
        var slot = Node("Slot", zone, new Vector3(0f, floorY, (slotStart + slotEnd) / 2f));
        float depth = slotEnd - slotStart;
        int n = _def.Finish.Holes;
        // A divider is a square ridge stood on edge (no copy can come to rest on it), at most 0.71 across, thinner
        // where it must be so that every hole takes two copies side by side: in a narrower one two copies that
        // arrive together wedge against the ridges and each other and stay there.
        float across = n > 1 ? MathF.Min(MaxDividerAcross, (w - n * StageLayout.MinHoleWidth) / (n - 1)) : 0f;
        // Shares what the dividers leave equally among the holes. If w were 10 with 4 holes of at
        // least 2, the dividers would get (10 - 8) / 3 = 0.667, under the 0.71 cap, and each hole
        // exactly 2. The holes' minimum widths must add up to less than w, or nothing is left for
        // dividers.
        float hole = (w - (n - 1) * across) / n;
        for (int k = 0; k < n; k++)
        {
            // Steps from the left wall by one hole and one divider at a time; with the numbers
            // above, the centres begin at -4 and -1.333.
            float x = -w / 2f + hole / 2f + k * (hole + across);
            // Reaches from 0.2 to 1.0 below the floor, so it meets copies that have dropped in,
            // not the level at which they roll up to the slot.
            var trigger = Box($"Hole{k}", slot, new Vector3(x, -0.6f, 0f), new Vector3(hole, 0.8f, depth), null, Tags.Hole, trigger: true);
            _lc.finishHoles.Add(trigger.Transform);
            if (k < n - 1)
            {
                // A square turned by 45 degrees is side times the square root of 2 across, so 0.71
                // across needs a side of about 0.502. Lowering the centre by half of across puts
                // the upper edge level with the floor.
                float side = across / MathF.Sqrt(2f);
                Box($"Divider{k}", slot, new Vector3(x + hole / 2f + across / 2f, -across / 2f, 0f), new Vector3(side, side, depth),
                    TrackLooks.TrackBody.Value, Tags.Hole, rot: MathUtil.Euler(0f, 0f, 45f));
            }
        }
        // A shaft from the slot down to the cart: no copy can fly past the cart however fast it
        // arrives. The finish camera looks back at the cart from behind the slot, so everything on
        // that side is glass: the copies stay in sight from the holes to the count.
        float shaftBottom = StageLayout.CartFloorY + StageLayout.ShaftClearance - floorY, shaftH = -shaftBottom + 0.2f;
        float wt = StageLayout.WallThickness;
        float outer = w + 2f * wt;
        // Heights here are relative to the slot, which sits at floorY. The back and sides reach
        // 0.2 above it: with a shaft bottom of -5, shaftH is 5.2.
        Box("ShaftBack", slot, new Vector3(0f, shaftBottom + shaftH / 2f, depth / 2f + 0.15f), new Vector3(outer, shaftH, 0.3f), TrackLooks.Glass.Value, Tags.Untagged);
        // Made 0.3 shorter than the back so that it ends 0.1 below floor level and forms no sill
        // in front of copies rolling in.
        Box("ShaftFront", slot, new Vector3(0f, shaftBottom + (shaftH - 0.3f) / 2f, -depth / 2f - 0.15f), new Vector3(outer, shaftH - 0.3f, 0.3f), TrackLooks.ShaftFace.Value, Tags.Untagged);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (w / 2f + wt / 2f);
            Box(side < 0 ? "ShaftL" : "ShaftR", slot, new Vector3(x, shaftBottom + shaftH / 2f, 0f), new Vector3(wt, shaftH, depth), TrackLooks.Glass.Value, Tags.Untagged);
            Box(side < 0 ? "SlotWallL" : "SlotWallR", slot, new Vector3(x, 0.6f, 0f), new Vector3(wt, 1.2f, depth), TrackLooks.Wall.Value, Tags.Untagged);
            // Glass edges: a bright post at each corner so the clear shaft still reads as a box.
            foreach (float end in new[] { -1f, 1f })
                Visual("GlassPost", slot, Mesh.Box, TrackLooks.WallCap.Value, new Vector3(side * (w / 2f + wt / 2f), shaftBottom + shaftH / 2f, end * (depth / 2f + 0.15f)), new Vector3(wt + 0.04f, shaftH, 0.34f));
        }
        // The back stop is tall for copies that bounce, but only its lip and rail are solid colour.
        const float backH = 3f, lip = 0.45f;
        // This invisible box is the only collider of the back stop; the lip, glass and rail below
        // are meshes laid over it, so a change of height or depth must be made to them as well.
        Box("BackWall", slot, new Vector3(0f, backH / 2f, depth / 2f + 0.3f), new Vector3(outer, backH, 0.6f), null, Tags.Untagged);
        Visual("BackLip", slot, Mesh.Box, TrackLooks.Wall.Value, new Vector3(0f, lip / 2f, depth / 2f + 0.3f), new Vector3(outer, lip, 0.6f));
        Visual("BackGlass", slot, Mesh.Box, TrackLooks.Glass.Value, new Vector3(0f, lip + (backH - lip) / 2f, depth / 2f + 0.3f), new Vector3(outer, backH - lip, 0.2f));
        Visual("BackRail", slot, Mesh.Box, TrackLooks.WallCap.Value, new Vector3(0f, backH, depth / 2f + 0.3f), new Vector3(outer + 0.1f, 0.14f, 0.34f));

        Carrier(zone, StageLayout.CounterZ(f));
    }

    /// <summary>The cart under the slot: the counter rides in it and it drives off with the balls.</summary>
    private void Carrier(Transform zone, float z)
    {
        var dock = Node("CarrierDock", zone, new Vector3(0f, StageLayout.CartFloorY, z));
        // Three levels divide the motion: the dock holds the place, the carrier holds the animator
        // and the counter, and only the body is handed to the bounce clip, so the counting volume
        // does not bounce with the cart.
        var carrier = Node("Carrier", dock, Vector3.Zero);
        var anim = carrier.GameObject.AddComponent<Animator>();
        var body = Node("Body", carrier, Vector3.Zero);
        TrackAnimations.CarrierBounce(anim, body);
        anim.Enabled = false;
        // Inner width and depth, wall height and wall thickness. They are fixed here, so a change
        // to the finish width or the slot's depth does not resize the cart.
        const float iw = 11f, id = 7.4f, wallH = 1.6f, wall = 0.3f;
        var cart = TrackLooks.CartBody.Value;
        var cartFloor = Box("CartFloor", body, new Vector3(0f, -0.2f, 0f), new Vector3(iw + 2f * wall, 0.4f, id + 2f * wall), cart, Tags.Untagged);
        _lc.finishFloors.Add(cartFloor.GetComponent<Collider>()!);
        Visual("CartBed", body, Mesh.Box, TrackLooks.CartFloor.Value, new Vector3(0f, 0.01f, 0f), new Vector3(iw, 0.02f, id));
        // Front and back run the full outer width and the side walls fit between them, which
        // closes the corners without overlap.
        Box("CartFront", body, new Vector3(0f, wallH / 2f, -id / 2f - wall / 2f), new Vector3(iw + 2f * wall, wallH, wall), cart, Tags.Untagged);
        Box("CartBack", body, new Vector3(0f, wallH / 2f, id / 2f + wall / 2f), new Vector3(iw + 2f * wall, wallH, wall), cart, Tags.Untagged);
        Box("CartLeft", body, new Vector3(-iw / 2f - wall / 2f, wallH / 2f, 0f), new Vector3(wall, wallH, id), cart, Tags.Untagged);
        Box("CartRight", body, new Vector3(iw / 2f + wall / 2f, wallH / 2f, 0f), new Vector3(wall, wallH, id), cart, Tags.Untagged);
        // A gold rim all round the top edge.
        foreach (float sz in new[] { -1f, 1f })
            Visual("Trim", body, Mesh.Box, TrackLooks.CartTrim.Value, new Vector3(0f, wallH + 0.05f, sz * (id / 2f + wall / 2f)), new Vector3(iw + 2f * wall + 0.1f, 0.14f, wall + 0.1f));
        foreach (float sx in new[] { -1f, 1f })
            Visual("Trim", body, Mesh.Box, TrackLooks.CartTrim.Value, new Vector3(sx * (iw / 2f + wall / 2f), wallH + 0.05f, 0f), new Vector3(wall + 0.1f, 0.14f, id + 2f * wall + 0.1f));
        // Turns the cylinder's axis from Y to X, so the wheels stand upright on axles that run
        // across the cart.
        var wheelTurn = MathUtil.Euler(0f, 0f, 90f);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                Visual("Wheel", body, Mesh.Cylinder, TrackLooks.Tyre.Value, new Vector3(sx * (iw / 2f - 0.6f), -0.7f, sz * (id / 2f - 0.9f)), new Vector3(1.2f, 0.5f, 1.2f), wheelTurn);

        // The shaft ends this far above the cart's floor, so the counter exactly fills the height
        // between the two.
        const float counterH = StageLayout.ShaftClearance;
        // Kept 0.1 inside each wall. It is a trigger without a material, so copies fall through it
        // unseen and come to rest on the cart's floor.
        var counter = Box("Counter", carrier, new Vector3(0f, counterH / 2f, 0f), new Vector3(iw - 0.2f, counterH, id - 0.2f), null, Tags.CountBall, trigger: true);
        counter.AddComponent<CountBall>();
    }
}
