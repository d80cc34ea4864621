using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Engine.Tests.Gameplay;

/// <summary>The player's shadow as drawn while a launch pad throws the ball: it stays on the track under the ball
/// and grows smaller the higher the ball is, so the jump reads as the ball rising rather than the track dropping.</summary>
[Collection(WindowCollection.Name)]
public class BallShadowTests(WindowFixture fixture)
{
    [WindowFact]
    public void TheShadowStaysUnderTheRisingBallAndShrinks()
    {
        fixture.Invoke(() =>
        {
            using var world = new TrackWorldView(fixture.Backend, "Stage1");
            var (window, shared, host) = (world.Window, world.Clock, world.Host);
            var player = world.Lc.playerMove!.Transform;
            player.GameObject.GetComponent<Rigidbody>()!.IsKinematic = true;
            var shadow = player.GameObject.GetComponent<BlobShadow>()!;
            var start = player.Position;
            Assert.True(host.Physics.Raycast(start, -Vector3.UnitY, out var hit, 5f), "no track under the player's start");
            var below = hit.Point;

            var shapes = new List<(float Height, int Area, Vector2 Centre, Vector2 Under)>();
            foreach (float height in new[] { 0f, 3f, 6f })
            {
                Texture Frame(bool withShadow)
                {
                    shadow.Enabled = withShadow;
                    for (int i = 0; i < 3; i++)
                    {
                        player.Position = below + new Vector3(0f, StageLayout.BallRadius + height, 0f);
                        // Behind and above, as the run camera looks, from far enough that the highest ball is in view.
                        world.Cam.Transform.Position = below + new Vector3(0f, 9f, -13f);
                        world.Cam.Transform.LookAt(below + new Vector3(0f, 2f, 0f));
                        shared.Step(host);
                    }
                    return window.CaptureFrame();
                }
                var without = Frame(false);
                var with = Frame(true);
                with.SavePng(Path.Combine(WindowFixture.ScreenshotDir, $"shadow-height-{height:0}.png"));
                var at = world.Cam.WorldToScreenPoint(below);
                var under = new Vector2(at.X, with.Height - 1 - at.Y);
                // Near the point under the ball only: the coins up the track turn between the two frames.
                int area = 0;
                float sx = 0, sy = 0;
                for (int y = 0; y < with.Height; y++)
                    for (int x = 0; x < with.Width; x++)
                    {
                        if (Vector2.Distance(new Vector2(x, y), under) > 90f) continue;
                        var a = with.GetPixel(x, y);
                        var b = without.GetPixel(x, y);
                        if (b.R + b.G + b.B - (a.R + a.G + a.B) < 0.05f) continue;
                        area++; sx += x; sy += y;
                    }
                Assert.True(area > 30, $"no shadow drawn with the ball {height} above the track ({area} pixels)");
                shapes.Add((height, area, new Vector2(sx / area, sy / area), under));
            }
            // The disc may lie a little toward the light, as it does under a ball at rest, but no farther.
            float rest = Vector2.Distance(shapes[0].Centre, shapes[0].Under);
            foreach (var s in shapes)
                Assert.True(Vector2.Distance(s.Centre, s.Under) <= rest + 6f,
                    $"with the ball {s.Height} up the shadow lies {Vector2.Distance(s.Centre, s.Under):0} px from the point under it (at rest {rest:0})");
            for (int k = 1; k < shapes.Count; k++)
                Assert.True(shapes[k].Area < shapes[k - 1].Area,
                    $"the shadow grows from {shapes[k - 1].Area} to {shapes[k].Area} pixels as the ball rises from {shapes[k - 1].Height} to {shapes[k].Height}");
        });
    }
}
