using MergeRoll.Game.Bot;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>The built-in player wins every shipped stage headless, through the same pointer a person
/// uses. Split into classes of ten so the runner plays them side by side.</summary>
public abstract class BuiltInPlayerWinsStages
{
    protected static void AssertWins(int stage, bool keys = false)
    {
        var r = StageRun.Play(stage, keys: keys);
        Assert.True(r.Won, $"stage {stage}{(keys ? " on the keys" : "")}: {r.Outcome} ({r.FailReason}) after {r.GameSeconds:0.0} s with number {r.FinalNumber}");
        Assert.True(r.FinalNumber >= 2, $"stage {stage}: won without a single merge");
        Assert.Equal(r.FinalNumber * 10 + 500, r.Coins);
    }

    public static IEnumerable<object[]> Range(int first) => Enumerable.Range(first, 10).Select(n => new object[] { n });
}

public class BuiltInPlayerWinsStages1To10 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(Range), 1)] public void Wins(int stage) => AssertWins(stage);
}

/// <summary>Steering with the arrow keys instead of a drag reaches the balls with the same number as well.</summary>
public class BuiltInPlayerOnTheKeysWinsStages1To5 : BuiltInPlayerWinsStages
{
    [Theory, InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5)]
    public void Wins(int stage) => AssertWins(stage, keys: true);
}

public class BuiltInPlayerWinsStages11To20 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(Range), 11)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsStages21To30 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(Range), 21)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsStages31To40 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(Range), 31)] public void Wins(int stage) => AssertWins(stage);
}

public class BuiltInPlayerWinsStages41To50 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(Range), 41)] public void Wins(int stage) => AssertWins(stage);
}
