using System.Numerics;
using System.Runtime.CompilerServices;
using MergeRoll.Engine.Animation;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Game.Gameplay.Looks;

/// <summary>How balls look: the 26 number colours, the nine skins, the number label, and the ball
/// templates built from them (standing ball, thrown-out ball, finish copy).</summary>
public static class BallLooks
{
    public const string BallPath = "Prefabs/Balls/Ball";
    public const string DuplicatePath = "Prefabs/Balls/DuplicateBall";
    public const string SkinPath = "Prefabs/Skins/Skin";
    public const int SkinCount = 9;
    /// <summary>The skins' names as the shop's reveal shows them, in skin-number order.</summary>
    public static readonly string[] SkinNames =
        { "Glossy", "Beach Ball", "Polka Dots", "Ringed Planet", "Court Ball", "Urchin", "Banded", "Race Flag", "Roller" };
    /// <summary>The skin whose animation rolls with the ball's speed.</summary>
    public const int RollingSkin = 8;
    public const float DuplicateScale = 0.9f;

    // Neighbouring numbers get far-apart hues so a merge always reads as a change; every colour is
    // mid-dark enough for a white number with a dark outline.
    private static readonly string[] Palette =
    {
        "#F0453A", "#2F8FE8", "#F5B82E", "#8E55D9", "#3DB562", "#FF7B2E", "#E8489A", "#1FA7A0", "#3A5BD9",
        "#9CC22E", "#C2359B", "#E59A1A", "#1C8CC2", "#FF6161", "#2E9E6B", "#6A45B8", "#F2732B", "#1BB5C9",
        "#8B2FC9", "#B8A923", "#4F6F9E", "#E8501E", "#23937E", "#5C7CFF", "#D45B3A", "#2C7A78",
    };

    private static readonly Lazy<Material[]> _materials = new(() => Palette.Select((hex, i) => new Material(Color.FromHex(hex)!.Value)
    {
        Name = $"Ball{i + 1}", Specular = 0.55f, Shininess = 48f, Rim = 0.22f,
    }).ToArray());

    /// <summary>The number colours, index = number index mod 26.</summary>
    public static IReadOnlyList<Material> Materials => _materials.Value;

    /// <summary>A fresh list for the game's ball materials.</summary>
    public static List<Material> CreateMaterials() => Materials.ToList();

    private static readonly ConditionalWeakTable<Material, Material> Glows = new();
    /// <summary>Share of its own colour a finish copy gives off at the low and the high of its pulse, and pulses a
    /// second (on real time: the finish runs the game clock fast).</summary>
    public const float CopyGlowLow = 0.1f, CopyGlowHigh = 0.6f, CopyPulseHz = 2f;

    /// <summary>A finish copy's look in a number colour: lit from within, so each copy stands out of the bin and can
    /// be followed to the counter. Drawn in the copy's one draw like any ball; one per colour, shared by every copy
    /// that wears it.</summary>
    public static Material CopyGlow(Material colour) => Glows.GetValue(colour, static m => new Material(m)
    {
        Name = m.Name + " Glow",
        Emission = m.Color * CopyGlowLow,
    });

    /// <summary>Sets the glow of the copies in one colour for a moment of real time: each colour swells and fades on
    /// its own beat, so a bin of copies twinkles and a lone copy catches the eye.</summary>
    public static void PulseCopyGlow(Material colour, float realTime, int beat)
    {
        float wave = 0.5f + 0.5f * MathF.Sin((realTime * CopyPulseHz + beat * 0.37f) * 2f * MathF.PI);
        CopyGlow(colour).Emission = colour.Color * (CopyGlowLow + (CopyGlowHigh - CopyGlowLow) * wave);
    }

    public static Color Colour(int index) => Materials[((index % Palette.Length) + Palette.Length) % Palette.Length].Color;

    public static void Register(ResourceManager r)
    {
        for (int i = 0; i < SkinCount; i++)
        {
            int id = i;
            r.RegisterTemplate(SkinPath + id, () => BuildSkin(id));
        }
        r.RegisterTemplate(BallPath, () => BuildStandingBall("Ball", 0));
        r.RegisterTemplate(DuplicatePath, BuildDuplicateBall);
    }

    /// <summary>The skin templates in skin-number order.</summary>
    public static List<Template> CreateSkinTemplates() =>
        Enumerable.Range(0, SkinCount).Select(i => new Template(SkinPath + i, () => BuildSkin(i))).ToList();

    public static Template DuplicateTemplate() => new(DuplicatePath, BuildDuplicateBall);
    public static Template BallTemplate() => new(BallPath, () => BuildStandingBall("Ball", 0));

    // ---- balls ----------------------------------------------------------------------------------

    /// <summary>Rigid body and sphere shared by every ball; the look comes from the skin.</summary>
    private static GameObject BallBody(string name, string tag, float drag)
    {
        var go = new GameObject(name) { Tag = tag };
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1f;
        rb.Drag = drag;
        rb.AngularDrag = 0.5f;
        var col = go.AddComponent<SphereCollider>();
        col.Radius = StageLayout.BallRadius;
        col.Friction = 0.6f;
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Radius = 0.6f;
        shadow.StartBelow = StageLayout.BallRadius;
        // Above the top of a launch pad's throw (about 6.4), so the shadow marks the ball's whole flight.
        shadow.MaxDistance = 9f;
        return go;
    }

    public static GameObject BuildStandingBall(string name, int index)
    {
        // Drag keeps a ball that was bumped from rolling far.
        var go = BallBody(name, Tags.Object, 1.5f);
        var ball = go.AddComponent<MergeBall>();
        ball.currText = index;
        ball.text = NumberLabel(go.Transform);
        ball.tempBall = new Template(BallPath, () => BuildStandingBall("Ball", 0));
        return go;
    }

    public static GameObject BuildPlayerBall(int index)
    {
        // Not "Object": a standing ball must never absorb the player's.
        var go = BallBody("Player", Tags.Ball, 0f);
        var ball = go.AddComponent<MergeBall>();
        ball.currText = index;
        ball.text = NumberLabel(go.Transform);
        ball.tempBall = new Template(BallPath, () => BuildStandingBall("Ball", 0));
        go.AddComponent<PlayerMovement>();
        return go;
    }

    public static GameObject BuildDuplicateBall()
    {
        var go = BallBody("DuplicateBall", Tags.Object, 0.1f);
        go.Transform.LocalScale = new Vector3(DuplicateScale);
        var dup = go.AddComponent<DuplicateBall>();
        var trailGo = new GameObject("Trail");
        trailGo.Transform.SetParent(go.Transform, false);
        var trail = trailGo.AddComponent<TrailRenderer>();
        trail.Time = 0.35f;
        trail.StartWidth = 0.7f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.White.WithAlpha(0.6f);
        trail.EndColor = Color.White.WithAlpha(0f);
        trail.MinVertexDistance = 0.15f;
        trailGo.SetActive(false);
        dup.trail = trail;
        return go;
    }

    /// <summary>White number with a dark outline, drawn in front of the ball so it always reads, and hidden by what
    /// stands between the ball and the camera (the finish banner).</summary>
    public static Label3D NumberLabel(Transform ball)
    {
        var go = new GameObject("Label");
        go.Transform.SetParent(ball, false);
        var label = go.AddComponent<Label3D>();
        label.Height = 0.5f;
        // The number grows with the ball (up to 2.6 times, and a pop on top): a larger atlas keeps it sharp.
        label.FontSize = 192;
        label.Color = Color.White;
        label.OutlineColor = new Color(0.08f, 0.07f, 0.16f, 0.92f);
        label.OutlineWidth = 0.11f;
        // Just past the ball's surface (the label rides at the ball's scale).
        label.LiftToCamera = StageLayout.BallRadius * 1.1f;
        label.Text = "1";
        return label;
    }

    // ---- skins ----------------------------------------------------------------------------------

    private static readonly Lazy<Material> White = new(() => new Material(new Color(0.97f, 0.97f, 0.99f)) { Name = "SkinWhite", Specular = 0.5f, Shininess = 40f });
    private static readonly Lazy<Material> Dark = new(() => new Material(new Color(0.1f, 0.09f, 0.14f)) { Name = "SkinDark", Specular = 0.7f, Shininess = 64f });
    private static readonly Lazy<Material> Gold = new(() => new Material(new Color(1f, 0.78f, 0.2f)) { Name = "SkinGold", Specular = 0.9f, Shininess = 80f, Emission = new Color(0.18f, 0.12f, 0f), Rim = 0.3f });
    private static readonly Lazy<Material> Stripes = new(() => new Material(Color.White)
    {
        Name = "SkinStripes", Transparent = true, Specular = 0.6f, Shininess = 48f,
        Texture = Texture.Stripes(new Color(1, 1, 1, 0.95f), new Color(1, 1, 1, 0f), 6, 128, vertical: true),
    });
    private static readonly Lazy<Material> Dots = new(() => new Material(Color.White)
    {
        Name = "SkinDots", Transparent = true, Specular = 0.6f,
        Texture = Texture.Dots(new Color(1, 1, 1, 0f), new Color(1, 1, 1, 0.95f), 8, 0.26f),
    });
    private static readonly Lazy<Material> Seams = new(() => new Material(Color.White)
    {
        Name = "SkinSeams", Transparent = true, Specular = 0.3f,
        Texture = Texture.FromFunction(512, 256, (u, v) =>
        {
            // The dark grooves of a court ball, drawn on the sphere itself: a great circle, the
            // equator and two bowed side lines, each the same width wherever it runs.
            float th = v * MathF.PI, ph = u * MathF.PI * 2f;
            float x = MathF.Sin(th) * MathF.Cos(ph), y = MathF.Cos(th), z = MathF.Sin(th) * MathF.Sin(ph);
            float d = MathF.Min(MathF.Min(MathF.Abs(x), MathF.Abs(y)), MathF.Abs(MathF.Abs(z) - 0.55f - 0.3f * y * y));
            float line = Math.Clamp((0.05f - d) / 0.015f, 0f, 1f);
            return new Color(0.1f, 0.07f, 0.1f, line * 0.92f);
        }, "Seams"),
    });
    private static readonly Lazy<Material> Checks = new(() => new Material(Color.White)
    {
        Name = "SkinChecks", Transparent = true, Specular = 0.6f, Shininess = 60f,
        Texture = Texture.FromFunction(256, 128, (u, v) =>
        {
            // Race-flag squares: twelve round, six from pole to pole, so they stay square-ish.
            bool white = ((int)MathF.Floor(u * 12f) + (int)MathF.Floor(v * 6f)) % 2 == 0;
            return new Color(1, 1, 1, white ? 0.96f : 0f);
        }, "Checks"),
    });
    // Thin rings that hug the ball (a scaled torus would be as thick as it is wide).
    private static readonly Lazy<Mesh> BandMesh = new(() => Mesh.CreateTorus(0.47f, 0.055f, 40, 10, "Band"));
    private static readonly Lazy<Mesh> RingMesh = new(() => Mesh.CreateTorus(0.82f, 0.1f, 48, 10, "PlanetRing"));

    /// <summary>Skin id: the first renderer is the coloured ball; children add the pattern.</summary>
    public static GameObject BuildSkin(int id)
    {
        var root = new GameObject($"Skin{id}");
        root.AddComponent(new MeshRenderer(Mesh.Sphere, White.Value));
        switch (id)
        {
            case 0: break; // plain and glossy
            case 1: Shell(root, Stripes.Value, 1.012f); break; // beach-ball segments
            case 2: Shell(root, Dots.Value, 1.012f); break; // polka dots
            case 3: // ringed planet: a flat gold ring, tilted
                Part(root, RingMesh.Value, Gold.Value, Vector3.Zero, new Vector3(1f, 0.35f, 1f), new Vector3(20f, 0f, 14f));
                break;
            case 4: Shell(root, Seams.Value, 1.012f); break; // court ball
            case 5: // urchin: short gold studs all round
                foreach (var dir in StudDirections())
                    Part(root, Mesh.Cone, Gold.Value, dir * 0.5f, new Vector3(0.16f, 0.22f, 0.16f), Vector3.Zero, MathUtil.LookRotation(Perp(dir), dir));
                break;
            case 6: // banded: a white ring round the middle and one on each side
                Part(root, BandMesh.Value, White.Value, Vector3.Zero, new Vector3(1.07f), Vector3.Zero);
                Part(root, BandMesh.Value, White.Value, new Vector3(0, 0.25f, 0), new Vector3(0.9f), Vector3.Zero);
                Part(root, BandMesh.Value, White.Value, new Vector3(0, -0.25f, 0), new Vector3(0.9f), Vector3.Zero);
                break;
            case 7: Shell(root, Checks.Value, 1.012f); break; // race flag
            case 8: BuildRoller(root); break;
        }
        return root;
    }

    /// <summary>A little creature that stays upright in its ball and runs faster the faster it rolls.</summary>
    private static void BuildRoller(GameObject root)
    {
        var upright = new GameObject("Upright");
        upright.Transform.SetParent(root.Transform, false);
        var keep = new GameObject("KeepUpright");
        keep.Transform.SetParent(upright.Transform, false);
        keep.AddComponent<PreventRotate>();
        // Eyes look down the track.
        Part(upright, Mesh.Sphere, White.Value, new Vector3(-0.17f, 0.14f, 0.4f), new Vector3(0.2f), Vector3.Zero);
        Part(upright, Mesh.Sphere, White.Value, new Vector3(0.17f, 0.14f, 0.4f), new Vector3(0.2f), Vector3.Zero);
        Part(upright, Mesh.Sphere, Dark.Value, new Vector3(-0.17f, 0.15f, 0.49f), new Vector3(0.09f), Vector3.Zero);
        Part(upright, Mesh.Sphere, Dark.Value, new Vector3(0.17f, 0.15f, 0.49f), new Vector3(0.09f), Vector3.Zero);
        // Ears and a tail: the camera mostly sees the creature from behind.
        Part(upright, Mesh.Cone, White.Value, new Vector3(-0.22f, 0.47f, 0f), new Vector3(0.2f, 0.3f, 0.2f), new Vector3(0f, 0f, 24f));
        Part(upright, Mesh.Cone, White.Value, new Vector3(0.22f, 0.47f, 0f), new Vector3(0.2f, 0.3f, 0.2f), new Vector3(0f, 0f, -24f));
        Part(upright, Mesh.Sphere, White.Value, new Vector3(0f, -0.1f, -0.5f), new Vector3(0.2f), Vector3.Zero);
        var feet = new GameObject("Feet");
        feet.Transform.SetParent(upright.Transform, false);
        feet.Transform.LocalPosition = new Vector3(0, -0.32f, 0);
        Part(feet, Mesh.Sphere, Gold.Value, new Vector3(-0.2f, 0, 0.3f), new Vector3(0.2f, 0.12f, 0.28f), Vector3.Zero);
        Part(feet, Mesh.Sphere, Gold.Value, new Vector3(0.2f, 0, -0.3f), new Vector3(0.2f, 0.12f, 0.28f), Vector3.Zero);
        var anim = root.AddComponent<Animator>();
        RollerAnimation.Build(anim, feet.Transform);
    }

    private static void Shell(GameObject root, Material mat, float scale) =>
        Part(root, Mesh.Sphere, mat, Vector3.Zero, new Vector3(scale), Vector3.Zero);

    private static GameObject Part(GameObject parent, Mesh mesh, Material mat, Vector3 pos, Vector3 scale, Vector3 euler, Quaternion? rotation = null)
    {
        var go = new GameObject(mesh.Name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        go.Transform.LocalRotation = rotation ?? MathUtil.Euler(euler);
        go.AddComponent(new MeshRenderer(mesh, mat));
        return go;
    }

    private static IEnumerable<Vector3> StudDirections()
    {
        // A golden-angle spiral spreads the studs evenly.
        const int n = 26;
        float golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (int i = 0; i < n; i++)
        {
            float y = 1f - 2f * (i + 0.5f) / n;
            float r = MathF.Sqrt(1f - y * y);
            float a = golden * i;
            yield return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
        }
    }

    private static Vector3 Perp(Vector3 v) => Vector3.Normalize(MathF.Abs(v.Y) < 0.9f ? Vector3.Cross(v, Vector3.UnitY) : Vector3.Cross(v, Vector3.UnitX));
}
