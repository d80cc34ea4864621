using System.Numerics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;

namespace MergeRoll.Engine.Tests;

/// <summary>A headless host on a virtual clock, made current on the calling thread, with helpers to build
/// small scenes: bodies and colliders (<see cref="ForPhysics"/>), rectangles and controls on a root canvas
/// (<see cref="WithCanvas"/>), and to run frames, physics steps and taps.</summary>
internal sealed class TestHost : IDisposable
{
    /// <summary>The frame of a physics host: one physics step each.</summary>
    public const float Dt = 0.02f;

    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }
    /// <summary>The root canvas of a <see cref="WithCanvas"/> host.</summary>
    public Canvas Canvas => _canvas ?? throw new InvalidOperationException("This host has no canvas; make it with TestHost.WithCanvas.");
    /// <summary>Physics steps run by <see cref="Step"/>.</summary>
    public int Steps;
    private Canvas? _canvas;

    public TestHost(bool rethrow = true, int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = rethrow });
    }

    /// <summary>A host whose frames are <see cref="Dt"/> long, for counting physics steps exactly.</summary>
    public static TestHost ForPhysics()
    {
        var h = new TestHost();
        h.Backend.FrameSeconds = Dt;
        return h;
    }

    /// <summary>A host with one root canvas on a view of the given size, after one frame.</summary>
    public static TestHost WithCanvas(int width = 540, int height = 960)
    {
        var h = new TestHost(width: width, height: height);
        h._canvas = new GameObject("Canvas").AddComponent<Canvas>();
        h.Frame();
        return h;
    }

    public PhysicsWorld World => Host.Physics;

    /// <summary>One frame of <paramref name="seconds"/>, by default the backend's frame.</summary>
    public void Frame(double? seconds = null)
    {
        Backend.Advance(seconds ?? Backend.FrameSeconds);
        Host.Tick();
    }

    public void Frames(int count, double? seconds = null)
    {
        for (int i = 0; i < count; i++) Frame(seconds);
    }

    /// <summary>Runs frames until a physics step has run in one of them.</summary>
    public void FrameWithStep()
    {
        for (int i = 0; i < 10; i++)
        {
            Frame();
            if (Host.Time.StepsThisFrame > 0) return;
        }
        throw new InvalidOperationException("No physics step ran.");
    }

    // ---- physics scenes ----

    /// <summary>Runs frames of <see cref="Dt"/> until n more physics steps have run.</summary>
    public void Step(int n = 1)
    {
        int target = Steps + n;
        while (Steps < target)
        {
            Backend.Advance(Dt);
            Host.Tick();
            Steps += Host.Time.StepsThisFrame;
        }
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Dt));

    public GameObject Box(Vector3 position, Vector3 size, string name = "Box", bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    public GameObject Floor(float topY = 0f, float length = 40f) =>
        Box(new Vector3(0, topY - 0.5f, 0), new Vector3(length, 1, length), "Floor");

    public GameObject Ball(Vector3 position, float radius = 0.5f, string name = "Ball", bool gravity = true, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    // ---- canvas scenes ----

    public RectTransform Rect(string name, Transform? parent = null, Vector2? anchor = null, Vector2? pos = null, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        if (anchor is { } a) rt.SetAnchors(a, a);
        if (pos is { } p) rt.AnchoredPosition = p;
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    public Image Image(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null)
    {
        var rt = Rect(name, parent, null, pos, size);
        return rt.GameObject.AddComponent<Image>();
    }

    public Button Button(string name, Transform? parent = null, Vector2? pos = null, Vector2? size = null)
    {
        var img = Image(name, parent, pos, size);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>Pointer to a canvas point (reference units), held or not, then one frame.</summary>
    public void Pointer(Vector2 canvasPoint, bool held)
    {
        Backend.SetPointer(UiInput.CanvasToView(canvasPoint), held);
        Frame();
    }

    public void Tap(Vector2 canvasPoint)
    {
        Pointer(canvasPoint, true);
        Pointer(canvasPoint, false);
    }

    /// <summary>Canvas point of a rectangle's centre.</summary>
    public static Vector2 CenterOf(RectTransform rt) => rt.LocalToCanvas(rt.Rect.Center);

    public void Dispose() => Host.Dispose();
}
