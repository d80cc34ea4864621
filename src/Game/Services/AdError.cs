namespace MergeRoll.Game.Services;

/// <summary>A failure reported by the advertising service: its own code and text.</summary>
public sealed class AdError(int code, string description)
{
    public int Code { get; } = code;
    public string Description { get; } = description;

    /// <summary>The service's text form of the error, as analytics receives it.</summary>
    public override string ToString() => $"{Code}: {Description}";
}
