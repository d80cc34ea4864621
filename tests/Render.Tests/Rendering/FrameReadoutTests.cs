using MergeRoll.WindowTests;
using MergeRoll.Engine.Rendering;

namespace MergeRoll.Engine.Tests.Rendering;

/// <summary>The frame-rate readout is drawn in the view's top-left corner, and nowhere while it is off.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameReadoutTests(WindowFixture window)
{
    private Texture Shoot(bool readout, string name) => window.Render(host =>
    {
        host.FrameMeter.OverlayVisible = readout;
        SceneRenderingTests.AddCamera(host).BackgroundColor = Color.Black;
    }, frames: 20, name: name);

    private static int Bright(Texture frame, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (Pixels.Luma(frame.GetPixel(x, y)) > 0.8f) n++;
        return n;
    }

    [WindowFact]
    public void TheReadoutShowsInTheCornerOnlyWhileOn()
    {
        var off = Shoot(false, "readout-off");
        var on = Shoot(true, "readout-on");
        Assert.Equal(0, Bright(off, 0, 0, off.Width, off.Height));
        // Three lines of white text in a box along the top-left: a fair share of the corner is lettering...
        Assert.True(Bright(on, 0, 0, 400, 90) > 500, $"{Bright(on, 0, 0, 400, 90)} text pixels in the corner");
        // ...and the rest of the view is untouched.
        Assert.Equal(0, Bright(on, 0, 90, on.Width, on.Height) + Bright(on, 400, 0, on.Width, 90));
    }
}
