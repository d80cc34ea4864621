using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;

namespace MergeRoll.Engine.Tests.Gameplay;

/// <summary>Every one-off effect shows where the particle manager puts it, in colours that read on
/// the pale track, drawn in the real window under the fixture's virtual display.</summary>
[Collection(WindowCollection.Name)]
public class EffectLookTests(WindowFixture fixture)
{
    public static TheoryData<string> Names => new(Effects.Names);

    [WindowTheory]
    [MemberData(nameof(Names))]
    public void AnEffectShowsWhereItWasPlaced(string name)
    {
        fixture.Invoke(() =>
        {
            var window = fixture.Backend;
            var shared = new VirtualClockWindow(window);
            using var host = new EngineHost(shared, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
            Effects.Register(host.Resources);
            var manager = new GameObject("ParticleManager").AddComponent<ParticleManager>();
            var camera = new GameObject("Main Camera") { Tag = Camera.MainTag };
            var cam = camera.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.92f, 0.93f, 0.96f); // the track's pale top
            // Far from the origin, where a template is first made before it is placed.
            var at = new Vector3(0f, 1f, 60f);
            camera.Transform.Position = at + new Vector3(0f, 2f, -9f);
            camera.Transform.LookAt(at);

            if (name == EffectNames.Confetti) manager.StartParticle(name, at, 0f, new GameObject("Stage").Transform);
            else manager.StartParticle(name, at, 3f, 1f);
            // A few physics steps to load and place it, then a little of its life.
            shared.Step(host, 14);

            var frame = window.CaptureFrame();
            var centre = cam.WorldToScreenPoint(at);
            int cx = (int)centre.X, cy = frame.Height - 1 - (int)centre.Y, coloured = 0;
            for (int y = Math.Max(0, cy - 200); y < Math.Min(frame.Height, cy + 200); y += 2)
                for (int x = Math.Max(0, cx - 200); x < Math.Min(frame.Width, cx + 200); x += 2)
                {
                    var c = frame.GetPixel(x, y);
                    float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
                    if (max - min > 0.3f) coloured++;
                }
            Assert.True(coloured > 40, $"{name} shows {coloured} coloured pixels around where it was placed");
        });
    }
}
