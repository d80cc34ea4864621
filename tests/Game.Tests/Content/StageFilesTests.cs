/*
 * Reads the stage files from the build output, checks each one for itself, and then compares the
 * early stages with the late ones by averages.
 */
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Game.Tests.Content;

/// <summary>Every shipped stage file parses, passes the validator, and the curve rises overall.</summary>
public class StageFilesTests
{
    private static string StageFile(int n) => Path.Combine(AppContext.BaseDirectory, "Content", "Prefabs", "Stages", $"Stage{n}.json");

    public static IEnumerable<object[]> AllStages => Enumerable.Range(1, Const.TOTAL_LEVEL).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(AllStages))]
    public void Stage_file_parses_and_validates(int n)
    {
        // Checked first so that a missing file is named instead of surfacing as a read exception.
        Assert.True(File.Exists(StageFile(n)), $"Stage{n}.json is missing");
        var def = StageDefinition.Parse(File.ReadAllText(StageFile(n)), out var error);
        Assert.True(def != null, $"Stage{n}: {error}");
        var problems = StageValidator.Validate(def!);
        Assert.True(problems.Count == 0, $"Stage{n}: " + string.Join("; ", problems));
    }

    [Fact]
    public void Later_stages_are_longer_and_denser_than_the_first_ones()
    {
        var defs = Enumerable.Range(1, Const.TOTAL_LEVEL)
            .Select(n => StageDefinition.Parse(File.ReadAllText(StageFile(n)), out _)!).ToList();
        double Hazards(StageDefinition d) => d.Spikes.Count + d.Water.Count;
        var first = defs.Take(10).ToList();
        // Skipping 40 leaves stage 41 onwards; with 40 stages or fewer the list would be empty and
        // Average would throw.
        var last = defs.Skip(40).ToList();
        // Averages are compared, so a single short late stage is allowed. If the first ten
        // finished at 100 on average, the late ones would have to exceed 150.
        Assert.True(last.Average(d => d.Finish!.Z) > first.Average(d => d.Finish!.Z) * 1.5);
        Assert.True(last.Average(Hazards) > first.Average(Hazards) * 2);
        Assert.True(last.Average(d => d.Balls.Count) > first.Average(d => d.Balls.Count) * 2);
    }
}
