/*
 * Presses the quality button in the settings through its whole cycle and compares the stored
 * choice, the host's resolution scale and the label after each press. A second game then boots
 * from the same data directory to show that the choice survives a restart.
 */
using MergeRoll.Game.Core;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Flow;

public sealed class QualitySettingTests
{
    [Fact]
    public void The_quality_row_steps_through_auto_and_the_fixed_scales_and_is_stored()
    {
        // Both games share this directory; with separate ones the second would boot with the
        // default and the last two checks would fail.
        var dir = FlowGame.NewDataDir();
        using (var g = new FlowGame(dataDir: dir, persistent: true).Booted())
        {
            Assert.Equal(ScreenOptimizer.QUALITY_100, g.GM.Quality);
            Assert.Equal(1f, g.Host.ResolutionScale);
            g.UI.UIState(UISTATE.SETTINGS);
            Assert.True(g.RunUntil(() => g.Reachable(ButtonNames.Quality) != null, 5));
            var label = g.Host.Scene.FindObjectsOfType<UISettings>()[0].quality!.label!;
            Assert.Equal("100%", label.Value);

            g.PressWhenReady(ButtonNames.Quality);
            g.RunFrames(2);
            Assert.Equal((ScreenOptimizer.QUALITY_75, 0.75f, "75%"), (g.GM.Quality, g.Host.ResolutionScale, label.Value));
            g.PressWhenReady(ButtonNames.Quality);
            g.RunFrames(2);
            Assert.Equal((ScreenOptimizer.QUALITY_50, 0.5f, "50%"), (g.GM.Quality, g.Host.ResolutionScale, label.Value));
            g.PressWhenReady(ButtonNames.Quality);
            g.RunFrames(2);
            // The scale is left out here because AUTO first has to measure; it is checked two
            // frames later.
            Assert.Equal((ScreenOptimizer.QUALITY_AUTO, "AUTO"), (g.GM.Quality, label.Value));
            // The measurement ends at once, this late after start: 60 frames a second keep full resolution.
            g.RunFrames(2);
            Assert.Equal(1f, g.Host.ResolutionScale);
            g.PressWhenReady(ButtonNames.Quality);
            g.RunFrames(2);
            g.PressWhenReady(ButtonNames.Quality);
            g.RunFrames(2);
            // Two presses from AUTO wrap round to 75%, which differs from the starting 100%, so
            // the next boot can tell a stored choice from the default.
            Assert.Equal(ScreenOptimizer.QUALITY_75, g.GM.Quality);
        }
        using (var g = new FlowGame(dataDir: dir, persistent: true).Booted())
        {
            Assert.Equal(ScreenOptimizer.QUALITY_75, g.GM.Quality);
            Assert.Equal(0.75f, g.Host.ResolutionScale);
        }
    }
}
