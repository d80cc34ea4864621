using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Tweening;

namespace MergeRoll.Bench;

/// <summary>One headless engine frame: 500 scene objects whose components update every frame and
/// 200 tweens running forever, on the virtual clock (each frame advances it by 1/60 s).</summary>
[MemoryDiagnoser, MedianColumn]
public class EngineFrameBench
{
    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += 90f * Time.DeltaTime;
            Transform.LocalEulerAngles = new Vector3(0, _angle, 0);
        }
        protected override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 0, 0.001f);
    }

    private HeadlessBackend _backend = null!;
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _backend = new HeadlessBackend();
        _host = new EngineHost(_backend, new HostOptions { Seed = 1, LogToConsole = false });
        var root = new GameObject("Root");
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject($"Object{i}");
            go.Transform.SetParent(root.Transform, false);
            go.Transform.LocalPosition = new Vector3(i % 20, 0, i / 20);
            go.AddComponent<Spinner>();
            if (i < 200)
                go.Transform.TweenLocalMoveY(1f + i % 3, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        // Past the start-up frame, so Awake/Start and the first tween update are not measured.
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        _backend.Advance(1.0 / 60.0);
        _host.Tick();
    }
}
