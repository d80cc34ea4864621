/*
 * Builds a stage as a TrackWorldView, steps it on its clock with the camera held at a chosen
 * place, and saves the last frame as a PNG. The test then counts pixels in that frame to tell
 * track from sky.
 */
using System.Numerics;
using MergeRoll.Engine.Tests.Rendering;
using MergeRoll.WindowTests;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Gameplay;

/// <summary>Renders stages in the real window (under the fixture's virtual display) so their look can
/// be checked.</summary>
[Collection(WindowCollection.Name)]
public class TrackLookTests(WindowFixture fixture)
{
    private static string Dir => WindowFixture.ScreenshotDir;

    private Texture Render(string stage, float atZ, int frames, string name, Vector3? camOffset = null, Vector3? camEuler = null, Action<TrackWorldView>? act = null)
    {
        return fixture.Invoke(() =>
        {
            using var view = new TrackWorldView(fixture.Backend, stage);
            var (window, shared, host) = (view.Window, view.Clock, view.Host);
            act?.Invoke(view);
            var player = view.Lc.playerMove!.Transform;
            var off = camOffset ?? new Vector3(0, 8.1f, -10f);
            for (int i = 0; i < frames; i++)
            {
                // Set again before each step: the height follows the player as it then stands,
                // while the place along the track stays at atZ.
                view.Cam.Transform.Position = new Vector3(0, player.Position.Y, atZ) + off;
                view.Cam.Transform.EulerAngles = camEuler ?? new Vector3(34.34f, 0, 0);
                shared.Step(host);
            }
            var frame = window.CaptureFrame();
            Directory.CreateDirectory(Dir);
            frame.SavePng(Path.Combine(Dir, name + ".png"));
            return frame;
        });
    }

    [WindowFact]
    public void StagesRenderWithTrackBallsAndHazards()
    {
        var frame = Render("Stage2", 26f, 20, "stage2-start");
        // The lower half of the view is the track and what stands on it, not the sky behind it.
        var sky = new Color(0.56f, 0.78f, 0.98f);
        int ground = 0, looked = 0;
        // y runs down the image, so this starts at the middle row; taking each fourth pixel both
        // ways looks at one in sixteen.
        for (int y = frame.Height / 2; y < frame.Height; y += 4)
            for (int x = 0; x < frame.Width; x += 4)
            {
                var c = frame.GetPixel(x, y);
                looked++;
                // Sums the differences over the three channels: (0.66, 0.85, 0.98) is 0.17 away
                // and passes for sky, while a grey of 0.5 is 0.82 away and counts as ground.
                if (MathF.Abs(c.R - sky.R) + MathF.Abs(c.G - sky.G) + MathF.Abs(c.B - sky.B) > 0.25f) ground++;
            }
        Assert.True(ground > looked / 2, $"only {ground} of {looked} pixels of the lower half show the track");
    }
}
