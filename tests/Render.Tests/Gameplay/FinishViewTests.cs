using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Engine.Tests.Gameplay;

/// <summary>The finish camera looks back at the counter from behind the hole slot: from where the
/// swing lands (when the copies are counted) and from where the run-out move ends, balls in the cart
/// must be in plain sight, not behind a wall of the finish zone. Drawn in the real window under the
/// fixture's virtual display.</summary>
[Collection(WindowCollection.Name)]
public class FinishViewTests(WindowFixture fixture)
{
    private static readonly Color Marker = new(1f, 0f, 1f);

    public static TheoryData<string, bool> Views => new()
    {
        { "swing", true },
        { "counter", false },
    };

    [WindowTheory]
    [MemberData(nameof(Views))]
    public void BallsInTheCartAreInSightOfTheFinishCamera(string view, bool atSwing)
    {
        fixture.Invoke(() =>
        {
            using var world = new TrackWorldView(fixture.Backend, "Stage1");
            var (window, shared, host) = (world.Window, world.Clock, world.Host);
            var counter = world.Lc.countBall!.Transform.Position;
            float finishZ = world.Lc.finish!.Position.Z;

            // A bright cluster of counted balls on the cart's floor.
            var marker = new Material(Marker) { Unlit = true, Specular = 0f, Rim = 0f };
            var floor = new Vector3(counter.X, StageLayout.CartFloorY + 0.6f, counter.Z);
            foreach (var off in new[] { Vector3.Zero, new Vector3(-1.1f, 0, 0.4f), new Vector3(1.1f, 0, -0.4f), new Vector3(0, 0, 1.2f) })
            {
                var ball = new GameObject("Counted");
                ball.Transform.Position = floor + off;
                ball.Transform.LocalScale = new Vector3(1.1f);
                ball.AddComponent(new MeshRenderer(Mesh.Sphere, marker));
            }

            // The swing lands relative to where the camera trails the bursting ball (10 behind it,
            // the ball 11.5 past the line); the run-out move ends at a fixed spot behind the counter.
            var rig = new GameObject("Rig").AddComponent<CameraMovement>();
            var camPos = atSwing
                ? new Vector3(rig.finishPos.X, rig.finishPos.Y, rig.finishPos.Z + finishZ + 1.5f)
                : new Vector3(7.29f, -4f, counter.Z + 13f);
            rig.isStopFollow = true;
            for (int i = 0; i < 5; i++)
            {
                world.Cam.Transform.Position = camPos;
                world.Cam.Transform.EulerAngles = new Vector3(24.6f, -148.7f, 0f);
                shared.Step(host);
            }
            var frame = window.CaptureFrame();
            Directory.CreateDirectory(WindowFixture.ScreenshotDir);
            frame.SavePng(Path.Combine(WindowFixture.ScreenshotDir, "finish-" + view + ".png"));

            var at = world.Cam.WorldToScreenPoint(floor);
            Assert.True(at.Z > 0, $"the cart is behind the {view} camera");
            int cx = (int)at.X, cy = frame.Height - 1 - (int)at.Y, seen = 0, looked = 0;
            for (int y = cy - 12; y <= cy + 12; y += 2)
                for (int x = cx - 12; x <= cx + 12; x += 2)
                {
                    if (x < 0 || y < 0 || x >= frame.Width || y >= frame.Height) continue;
                    looked++;
                    var c = frame.GetPixel(x, y);
                    if (c.R > 0.6f && c.B > 0.6f && c.G < 0.45f) seen++;
                }
            Assert.True(looked > 0, $"the cart is off the screen from the {view} camera ({cx}, {cy})");
            Assert.True(seen > looked / 2, $"the counted balls are hidden from the {view} camera: {seen} of {looked} pixels show them");
        });
    }
}
