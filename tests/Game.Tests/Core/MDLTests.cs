/*
 * Checks MDL's debug switch: turned off, it silences Log and LogWarning but not LogError, and its
 * value follows whichever host is current.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class MDLTests
{
    [Fact]
    public void Switching_debug_logging_off_silences_info_and_warnings_but_not_errors()
    {
        using var h = FlowGame.Bare();
        MDL.Log("info one");
        MDL.LogWarning(null);
        MDL.isDebugBuild = false;
        MDL.Log("info two");
        MDL.LogWarning("warning two");
        MDL.LogError(12);
        // A null message is logged as the text "null", and a number as its digits.
        Assert.Equal(new[] { (LogLevel.Debug, "info one"), (LogLevel.Warning, "null"), (LogLevel.Error, "12") }, h.Host.Log.Recent);
    }

    [Fact]
    public void The_switch_belongs_to_one_game()
    {
        using var a = FlowGame.Bare();
        MDL.isDebugBuild = false;
        using var b = FlowGame.Bare();
        Assert.True(MDL.isDebugBuild);
        // Making the first game current again brings back its own false.
        a.Host.MakeCurrent();
        Assert.False(MDL.isDebugBuild);
    }
}
