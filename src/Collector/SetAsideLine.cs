namespace MergeRoll.Collector;

/// <summary>A line that could not be taken as an event, kept with the reason and its place in its batch.</summary>
public sealed record SetAsideLine(int Number, string Reason, string Line);
