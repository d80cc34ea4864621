namespace MergeRoll.Collector.Tests;

/// <summary>A test against a real ClickHouse server, named by MERGEROLL_CLICKHOUSE_URL (.ci/run starts one
/// with clickhouse-server.sh). Without it the test is reported skipped with the reason, except under
/// CI=true, where a missing server is a failure.</summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public const string Variable = "MERGEROLL_CLICKHOUSE_URL";

    public ClickHouseFactAttribute()
    {
        if (Server == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = $"No ClickHouse server: set {Variable} (tests/Collector.Tests/clickhouse-server.sh starts one).";
    }

    public static Uri? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? new Uri(s) : null;

    /// <summary>The server, or a failure that says why there is none.</summary>
    public static Uri Required() => Server ?? throw new InvalidOperationException($"CI=true but {Variable} is unset: the ClickHouse server was not started.");
}
