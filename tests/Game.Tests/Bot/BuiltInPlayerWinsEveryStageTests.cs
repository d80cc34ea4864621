/*
 * Plays stages 1 to 50 to the end through StageRun.Play and checks the outcome, the final number
 * and the coins paid. The abstract base holds the assertions and the row source, and each derived
 * class supplies the first stage of its ten. Separate classes matter because xUnit by default runs
 * the tests of one class one after another.
 */
using MergeRoll.Game;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>The built-in player wins every shipped stage headless, through the same pointer a person
/// uses. Split into classes of ten so the runner plays them side by side.</summary>
public abstract class BuiltInPlayerWinsStages
{
    protected static void AssertWins(int stage)
    {
        var r = StageRun.Play(stage);
        Assert.True(r.Won, $"stage {stage}: {r.Outcome} ({r.FailReason}) after {r.GameSeconds:0.0} s with number {r.FinalNumber}");
        Assert.True(r.FinalNumber >= 2, $"stage {stage}: won without a single merge");
        // The payout is tied to the final number: ending on 12 must give 12 * 10 + 500 = 620
        // coins.
        Assert.Equal(r.FinalNumber * 10 + 500, r.Coins);
    }

    /// <summary>
    /// Range(11) yields 11 to 20, each boxed in its own array because a theory row is an object
    /// array.
    /// </summary>
    public static IEnumerable<object[]> Range(int first) => Enumerable.Range(first, 10).Select(n => new object[] { n });
}

public class BuiltInPlayerWinsStages1To10 : BuiltInPlayerWinsStages
{
    [Theory, MemberData(nameof(Range), 1)] public void Wins(int stage) => AssertWins(stage);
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
