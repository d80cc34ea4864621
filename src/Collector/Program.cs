using MergeRoll.Collector;
using Microsoft.Data.Sqlite;

// dotnet run --project src/Collector -- [--clickhouse URL] ...: see CollectorOptions.Usage.
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}
CollectorOptions options;
try { options = CollectorOptions.Parse(args); }
catch (FormatException e)
{
    Console.Error.WriteLine($"collector: {e.Message}");
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
CollectorServer server;
try { server = await CollectorServer.StartAsync(options); }
catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
{
    // The store is left as it is for the operator to look at: nothing in it is touched.
    Console.Error.WriteLine($"collector: the store in '{options.DataDir}' cannot be opened ({e.Message}); it is left untouched.");
    return 1;
}
await server.WaitForShutdownAsync();
await server.DisposeAsync();
return 0;
