namespace MergeRoll.Game.Services;

/// <summary>One event of the analytics catalogue: its name, its parameters in order, whether the
/// connection status follows them, and the values each parameter may take (null: any text).</summary>
public sealed record CatalogueEvent(string Name, string[] Parameters, bool Status, Func<string, string, bool>? Value = null)
{
    public override string ToString() => Name;
}

