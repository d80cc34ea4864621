namespace MergeRoll.Game.Bot;

/// <summary>The tour of <c>--autoplay tour</c>: named steps played in order, again and again, so that over
/// a session every screen and button is reached. Each screen's owners add their steps in a file of their
/// own by implementing one of the partial hooks below (for example <c>Tour.Economy.cs</c> with
/// <c>static partial void AddEconomySteps(List&lt;TourStep&gt; steps)</c>); a hook nobody implements adds nothing.</summary>
public static partial class Tour
{
    /// <summary>The steps of one lap, in playing order.</summary>
    public static List<TourStep> Steps()
    {
        var steps = new List<TourStep>();
        AddScreensSteps(steps);
        AddResultsSteps(steps);
        AddEconomySteps(steps);
        AddAdsSteps(steps);
        return steps;
    }

    static partial void AddScreensSteps(List<TourStep> steps);
    static partial void AddResultsSteps(List<TourStep> steps);
    static partial void AddEconomySteps(List<TourStep> steps);
    static partial void AddAdsSteps(List<TourStep> steps);
}
