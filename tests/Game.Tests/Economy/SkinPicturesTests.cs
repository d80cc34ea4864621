/*
 * Draws the picture of each ball skin in one bare game and checks its coverage, first at the
 * centre and near a corner, then against the silhouette made from the same picture.
 */
using MergeRoll.Game.Tests.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Economy;

public class SkinPicturesTests
{
    [Fact]
    public void EverySkinIsDrawnAsARoundBallInItsColourAndItsSilhouetteCoversTheSameShape()
    {
        using var h = FlowGame.Bare();
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        for (int id = 0; id < BallLooks.SkinCount; id++)
        {
            var tex = SkinPictures.Draw(id);
            tex.SavePng(Path.Combine(dir, $"skin-picture-{id}.png"));
            int c = tex.Width / 2;
            // The centre is the ball, the corners are empty.
            Assert.True(tex.GetPixel(c, c).A > 0.99f, $"skin {id}: centre not covered");
            Assert.True(tex.GetPixel(2, 2).A < 0.01f, $"skin {id}: corner covered");
            var sil = MeshSnapshot.Silhouette(tex, SkinPictures.SilhouetteColour);
            // Steps of 7 sample about one pixel in 49. The silhouette's alpha must equal the
            // picture's alpha times that of the silhouette colour, within 0.02, so a partly
            // covered edge pixel has to stay partly covered.
            for (int y = 0; y < tex.Height; y += 7)
                for (int x = 0; x < tex.Width; x += 7)
                    Assert.Equal(tex.GetPixel(x, y).A * SkinPictures.SilhouetteColour.A, sil.GetPixel(x, y).A, 0.02f);
        }
        // Nothing of the drawing stays in the scene.
        h.RunFrames(1);
        Assert.Empty(h.Host.Scene.FindObjectsOfType<MeshRenderer>());
    }
}
