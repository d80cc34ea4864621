using BenchmarkDotNet.Attributes;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;

namespace MergeRoll.Bench;

/// <summary>Cost of the save path: every stored-property write of the game rewrites the record and flushes.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    private string _dir = "";
    private EngineHost _host = null!;
    private UserData _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("storebench-").FullName;
        _host = new EngineHost(new HeadlessBackend(), new HostOptions { Seed = 1, LogToConsole = false, DataDir = _dir });
        KeyValueStore.OpenDefault(_host);
        _data = new UserData();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>One property write: serialise the record, store it, flush one transaction to disk.</summary>
    [Benchmark]
    public void RecordSaveAndFlush()
    {
        _host.MakeCurrent();
        _data.money++;
        _data.Save();
    }

    /// <summary>Serialising the record alone.</summary>
    [Benchmark]
    public string RecordToJson() => _data.ToJson();
}
