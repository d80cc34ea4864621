using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Looks;

namespace MergeRoll.Engine.Tests.Gameplay;

/// <summary>A ball's number as drawn: in front of its own ball it reads, behind the finish banner it is hidden
/// with the ball instead of showing through the banner's text.</summary>
[Collection(WindowCollection.Name)]
public class BallNumberDepthTests(WindowFixture fixture)
{
    private static bool IsMarker(Color c) => c.R > 0.7f && c.B > 0.7f && c.G < 0.4f;

    [WindowTheory]
    [InlineData("behind-banner", 1.6f, false)]
    [InlineData("before-banner", -2.5f, true)]
    public void ANumberShowsOnlyWhereItsBallIsInSight(string name, float dz, bool shows)
    {
        fixture.Invoke(() =>
        {
            using var world = new TrackWorldView(fixture.Backend, "Stage1");
            var (window, shared, host) = (world.Window, world.Clock, world.Host);
            var finish = world.Lc.finish!.Position;
            // At the banner's height, off its middle so the ball behind it would sit behind the banner's text.
            var at = finish + new Vector3(0.6f, 3.5f, dz);
            var ball = BallLooks.BuildStandingBall("Marked", 7);
            ball.GetComponent<Rigidbody>()!.IsKinematic = true;
            var merge = ball.GetComponent<MergeBall>()!;
            merge.ChangeSkin(0);
            var label = merge.text!;
            int markers = 0;
            for (int i = 0; i < 5; i++)
            {
                ball.Transform.Position = at;
                label.Color = new Color(1f, 0f, 1f);
                world.Cam.Transform.Position = finish + new Vector3(0f, 3.5f, -9f);
                world.Cam.Transform.LookAt(finish + new Vector3(0f, 3.5f, 0f));
                shared.Step(host);
            }
            var frame = window.CaptureFrame();
            Directory.CreateDirectory(WindowFixture.ScreenshotDir);
            frame.SavePng(Path.Combine(WindowFixture.ScreenshotDir, "ball-number-" + name + ".png"));
            for (int y = 0; y < frame.Height; y++)
                for (int x = 0; x < frame.Width; x++)
                    if (IsMarker(frame.GetPixel(x, y))) markers++;
            if (shows) Assert.True(markers > 200, $"the number in front of the banner drew only {markers} pixels");
            else Assert.True(markers == 0, $"the number behind the banner shows through it ({markers} pixels)");
        });
    }
}
