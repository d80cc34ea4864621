using System.Numerics;
using RL = Raylib_cs;

namespace MergeRoll.Engine.Rendering;

/// <summary>Everything one window frame sent to the GPU, in order: the view set-up, each mesh draw with its
/// transform and material values, and the immediate-mode quads (shadows, labels, trails, particles, UI) with the
/// state they were drawn in. A benchmark replays it with plain library calls to see what the frame costs with no
/// engine around it. Recording is off unless <see cref="Current"/> is set (one window per process).</summary>
internal sealed class FrameRecording
{
    /// <summary>The recording the window is filling; null (the normal case) records nothing.</summary>
    public static FrameRecording? Current;

    public struct MeshDraw
    {
        public RL.Mesh Mesh;
        public Matrix4x4 Transform;   // GL order (transposed)
        public RL.Color Color;
        public uint Texture;
        public Vector4 UvTransform;
        public Vector3 Emission;
        public Vector4 Surface;       // specular, shininess, rim, unlit
        public float Curvature;
        public bool Mirrored;
        /// <summary>Lit shader variant (see Shaders.LitFragmentFor; with Shaders.Instanced for an instanced call).</summary>
        public int Features;
        /// <summary>An instanced call: its transforms are <see cref="InstanceTransforms"/>[FirstInstance..+Instances)
        /// and <see cref="Transform"/> is unused; 0 for a plain draw.</summary>
        public int FirstInstance, Instances;
        public State State;
    }

    public struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public byte R, G, B, A;
    }

    public struct State
    {
        public bool DepthTest, DepthMask, Cull;
        public RL.BlendMode Blend;
        /// <summary>UI clip rectangle in window pixels; zero width for none.</summary>
        public int ClipX, ClipY, ClipW, ClipH;
    }

    /// <summary>A run of quads with one texture and state; <see cref="Ui"/> ones are 2D window pixels.</summary>
    public struct Quads
    {
        public uint Texture;
        public State State;
        public bool Ui;
        public int Start, Count;
    }

    /// <summary>One step: a mesh draw or a run of quads (index into its list).</summary>
    public readonly record struct Op(bool IsMesh, int Index);

    public RL.Color Letterbox, Background;
    /// <summary>The view on the window; the 3D viewport in its target, which is the window or, below full scale, a
    /// smaller off-screen image stretched onto the view.</summary>
    public int ViewX, ViewY, ViewWidth, ViewHeight, SceneX, SceneY, SceneWidth, SceneHeight, TargetWidth, TargetHeight;
    public bool Has3D;
    public double FrustumRight, FrustumTop, Near, Far;
    public Matrix4x4 View;            // GL order
    public Matrix4x4 ViewProjection;  // GL order, for the lit shader
    public Vector3 CameraPosition, LightDirection, LightColor, AmbientSky, AmbientGround, FogColor;
    public float FogDensity;

    public readonly List<MeshDraw> Meshes = new();
    public readonly List<Quads> QuadRuns = new();
    public readonly List<Vertex> Vertices = new();
    /// <summary>Transforms of the instanced calls, GL order.</summary>
    public readonly List<Matrix4x4> InstanceTransforms = new();
    public readonly List<Op> Ops = new();
    /// <summary>Ops before this index are the 3D pass; the rest is the UI.</summary>
    public int UiStart = -1;

    private State _state = new() { DepthTest = false, DepthMask = true, Cull = true, Blend = RL.BlendMode.Alpha };
    private uint _texture;
    private bool _ui;

    public void Clear()
    {
        Meshes.Clear(); QuadRuns.Clear(); Vertices.Clear(); Ops.Clear(); InstanceTransforms.Clear();
        UiStart = -1; Has3D = false;
        _state = new State { DepthTest = false, DepthMask = true, Cull = true, Blend = RL.BlendMode.Alpha };
        _texture = 0; _ui = false;
    }

    public void DepthTest(bool on) => _state.DepthTest = on;
    public void DepthMask(bool on) => _state.DepthMask = on;
    public void Cull(bool on) => _state.Cull = on;
    public void Blend(RL.BlendMode mode) => _state.Blend = mode;
    public void Texture(uint id) => _texture = id;
    public void Clip(int x, int y, int w, int h) { _state.ClipX = x; _state.ClipY = y; _state.ClipW = w; _state.ClipH = h; }

    public void BeginUi()
    {
        UiStart = Ops.Count;
        _ui = true;
        _state = new State { DepthTest = false, DepthMask = true, Cull = false, Blend = RL.BlendMode.Alpha };
    }

    public void Mesh(in MeshDraw draw) => Mesh(draw, ReadOnlySpan<Matrix4x4>.Empty);

    /// <summary>A mesh draw; with <paramref name="instances"/>, one instanced call of them all.</summary>
    public void Mesh(in MeshDraw draw, ReadOnlySpan<Matrix4x4> instances)
    {
        var d = draw;
        d.State = _state;
        d.FirstInstance = InstanceTransforms.Count;
        d.Instances = instances.Length;
        InstanceTransforms.AddRange(instances);
        Ops.Add(new Op(true, Meshes.Count));
        Meshes.Add(d);
    }

    public void Add(Vector3 p, float u, float v, byte r, byte g, byte b, byte a)
    {
        int last = Ops.Count - 1;
        if (last < 0 || Ops[last].IsMesh || !Same(QuadRuns[Ops[last].Index]))
        {
            Ops.Add(new Op(false, QuadRuns.Count));
            QuadRuns.Add(new Quads { Texture = _texture, State = _state, Ui = _ui, Start = Vertices.Count });
        }
        Vertices.Add(new Vertex { Position = p, Uv = new Vector2(u, v), R = r, G = g, B = b, A = a });
        var runs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(QuadRuns);
        runs[^1].Count++;
    }

    private bool Same(in Quads q) =>
        q.Texture == _texture && q.Ui == _ui && q.State.Blend == _state.Blend && q.State.DepthTest == _state.DepthTest &&
        q.State.DepthMask == _state.DepthMask && q.State.Cull == _state.Cull &&
        q.State.ClipX == _state.ClipX && q.State.ClipY == _state.ClipY && q.State.ClipW == _state.ClipW && q.State.ClipH == _state.ClipH;

    /// <summary>Objects drawn by the mesh draws, an instanced call counting each of its instances.</summary>
    public int MeshObjectCount
    {
        get
        {
            int n = 0;
            foreach (var m in Meshes) n += Math.Max(1, m.Instances);
            return n;
        }
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var m in Meshes) n += m.Mesh.TriangleCount * Math.Max(1, m.Instances);
            return n + Vertices.Count / 2;
        }
    }
}
