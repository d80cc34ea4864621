using System.Globalization;

namespace MergeRoll.Game.Bot;

/// <summary>A press or wait of the tour that ran out of time, or a step that gave up: what it was after, the step
/// and routine that asked, the state the screens were in and the real time it gave up at.</summary>
public sealed record TourMiss(string What, string Step, string Where, string Screen, double At)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{What} (step '{Step}', {Where}, on {Screen}, at {At:0.0} s)");
}
