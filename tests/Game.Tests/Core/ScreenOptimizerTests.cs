/*
 * Checks how ScreenOptimizer sets the resolution scale of the 3D view, from a fixed quality or
 * from the measured frame rate. The tests run a bare game at a chosen rate, call CheckFPS or
 * ApplyQuality and read the host's ResolutionScale and the label texts. A measurement gives the
 * rate divided by 30, held between 0.4 and 1, and needs a few seconds of frames before it. Its
 * result is remembered, so the automatic setting can return to it after a fixed one.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class ScreenOptimizerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The default override of 100% keeps
    /// the scale at 1 until a measurement changes it; null leaves the override unset.
    /// </summary>
    private static (FlowGame Host, ScreenOptimizer Optimizer) Make(int? quality = ScreenOptimizer.QUALITY_100)
    {
        var h = FlowGame.Bare();
        var so = new GameObject("ScreenOptimizer").AddComponent<ScreenOptimizer>();
        so.qualityOverride = quality;
        return (h, so);
    }

    /// <summary>
    /// Each tick lasts 1 / fps seconds in place of the backend's own frame length, so 24 fps for
    /// half a second is 12 ticks.
    /// </summary>
    private static void RunAt(FlowGame h, double fps, double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * fps); i++) { h.Backend.Advance(1.0 / fps); h.Host.Tick(); }
    }

    /// <summary>
    /// 24 / 30 is 0.8, which makes 540 x 960 into 432 x 768. 60 / 30 would be 2 and is held at 1;
    /// 10 / 30 would be 0.333 and is raised to 0.4.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0f, 540, 960)]
    [InlineData(24, 0.8f, 432, 768)]
    [InlineData(10, 0.4f, 216, 384)] // the floor, not a third
    public void The_measurement_scales_the_3d_view_by_the_frame_rate_over_30(double fps, float scale, int width, int height)
    {
        var (h, so) = Make();
        using var _ = h;
        var after = new GameObject("After").AddComponent<Text>();
        so.resoAfter = after;
        // The smoothed rate settles first; a request after 3 s then ends in its first frame.
        RunAt(h, fps, 4);
        // Four seconds of frames change nothing by themselves; the measured scale is applied only
        // after CheckFPS.
        Assert.Equal(1f, h.Host.ResolutionScale);
        so.CheckFPS();
        RunAt(h, fps, 0.5);
        Assert.Equal(scale, h.Host.ResolutionScale, 3);
        Assert.Equal($"ResoAfter\n{width}x{height}", after.Value);
    }

    [Fact]
    public void A_second_CheckFPS_never_starts_a_second_measurement()
    {
        var (h, so) = Make();
        using var _ = h;
        so.CheckFPS();
        RunAt(h, 10, 3);
        Assert.Equal(0.4f, h.Host.ResolutionScale, 3);
        // The scale is put back by hand, so its still being 1 after five more seconds shows that
        // the second request had no effect.
        so.ChangeResolutionNormal();
        so.CheckFPS();
        RunAt(h, 60, 5);
        Assert.Equal(1f, h.Host.ResolutionScale);
    }

    [Fact]
    public void Without_labels_nothing_is_shown_and_the_resolution_still_changes()
    {
        var (h, so) = Make(null);
        using var _ = h;
        RunAt(h, 15, 8);
        // 15 / 30 gives 0.5, which is also kept in AutoFactor.
        so.ApplyQuality(ScreenOptimizer.QUALITY_AUTO);
        RunAt(h, 15, 0.2);
        Assert.Equal(0.5f, h.Host.ResolutionScale, 3);
        Assert.Equal(0.5f, so.AutoFactor, 3);
    }

    /// <summary>
    /// Half of 540 x 960 is 270 x 480. A fixed setting adds its percentage as a third line of the
    /// label, which a measured one does not have.
    /// </summary>
    [Theory]
    [InlineData(ScreenOptimizer.QUALITY_100, 1f, "ResoAfter\n540x960\n100%")]
    [InlineData(ScreenOptimizer.QUALITY_75, 0.75f, "ResoAfter\n405x720\n75%")]
    [InlineData(ScreenOptimizer.QUALITY_50, 0.5f, "ResoAfter\n270x480\n50%")]
    public void Fixed_settings_set_their_scale_and_name_it(int quality, float scale, string label)
    {
        var (h, so) = Make(null);
        using var _ = h;
        var after = new GameObject("After").AddComponent<Text>();
        var reso = new GameObject("Reso").AddComponent<Text>();
        so.resoAfter = after; so.reso = reso;
        // The first frame fills the Reso label with the unscaled size.
        h.RunFrames(1);
        Assert.Equal("Resolution\n540x960", reso.Value);
        so.ApplyQuality(quality);
        Assert.Equal(scale, h.Host.ResolutionScale, 3);
        Assert.Equal(label, after.Value);
    }

    // Made full screen or resized after start: the setting means the same share of the pixels there are now.
    [Theory]
    [InlineData(ScreenOptimizer.QUALITY_100, 1f, "ResoAfter\n1080x1920\n100%")]
    [InlineData(ScreenOptimizer.QUALITY_75, 0.75f, "ResoAfter\n810x1440\n75%")]
    [InlineData(ScreenOptimizer.QUALITY_50, 0.5f, "ResoAfter\n540x960\n50%")]
    [InlineData(ScreenOptimizer.QUALITY_AUTO, 0.5f, "ResoAfter\n540x960")]
    public void A_setting_applied_after_the_window_grew_scales_the_current_size(int quality, float scale, string label)
    {
        var (h, so) = Make(null);
        using var _ = h;
        var after = new GameObject("After").AddComponent<Text>();
        so.resoAfter = after;
        // Gives the automatic case its rate of 15 / 30 = 0.5; the fixed cases do not depend on it.
        RunAt(h, 15, 8);
        h.Backend.ScreenSize = new System.Numerics.Vector2(1080, 1920);
        so.ApplyQuality(quality);
        RunAt(h, 15, 0.2);
        Assert.Equal(scale, h.Host.ResolutionScale, 3);
        Assert.Equal((Screen.Width * scale, Screen.Height * scale), (Screen.RenderWidth, Screen.RenderHeight));
        Assert.Equal(label, after.Value);
        // And back to the first size: a fixed setting keeps its share.
        h.Backend.ScreenSize = new System.Numerics.Vector2(540, 960);
        so.ApplyQuality(quality);
        Assert.Equal(scale, h.Host.ResolutionScale, 3);
    }

    [Fact]
    public void The_stored_quality_applies_at_start_and_automatic_after_a_fixed_one_brings_back_the_measured_scale()
    {
        using var h = FlowGame.Bare(Path.Combine(Directory.CreateTempSubdirectory("mr-so-").FullName, "save.db"));
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        // Set before the optimizer exists, so that it finds 75% already stored on its first frame.
        gm.Quality = ScreenOptimizer.QUALITY_75;
        var so = new GameObject("ScreenOptimizer").AddComponent<ScreenOptimizer>();
        h.RunFrames(1);
        Assert.Equal(0.75f, h.Host.ResolutionScale, 3);
        // The rate settles at 20 fps while 75% is in force, so the automatic setting then gives 20
        // / 30 = 0.667.
        RunAt(h, 20, 4);
        so.ApplyQuality(ScreenOptimizer.QUALITY_AUTO);
        RunAt(h, 20, 0.2);
        Assert.Equal(0.667f, h.Host.ResolutionScale, 3);
        so.ApplyQuality(ScreenOptimizer.QUALITY_50);
        // No frame runs between these two calls, so the scale must come from the earlier
        // measurement.
        so.ApplyQuality(ScreenOptimizer.QUALITY_AUTO);
        Assert.Equal(0.667f, h.Host.ResolutionScale, 3);
    }

    [Fact]
    public void The_full_screen_flag_leaves_the_window_mode_alone_and_the_view_size_unchanged()
    {
        using var h = FlowGame.Bare();
        // The 270 x 480 asked for is half of the 540 x 960 window, so it becomes a render scale of
        // 0.5 and the window keeps its size.
        Screen.SetResolution(270, 480, true);
        Assert.Equal(0.5f, h.Host.ResolutionScale, 3);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));
        Assert.Equal((270, 480), (Screen.RenderWidth, Screen.RenderHeight));
    }
}
