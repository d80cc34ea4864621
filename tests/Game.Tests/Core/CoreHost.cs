/*
 * Runs an engine host on a headless backend, so that tests decide when time passes, and opens a
 * store on a file only when given a path.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;

namespace MergeRoll.Game.Tests.Core;

/// <summary>A headless game host for the core tests, optionally with a store on a file.</summary>
internal sealed class CoreHost : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Host;

    public CoreHost(string? dbPath = null)
    {
        // A fixed seed keeps random draws the same from run to run.
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true });
        if (dbPath != null) Host.Store = KeyValueStore.Open(dbPath, Host.Log);
    }

    public KeyValueStore Store => Prefs.Store;

    /// <summary>
    /// The backend's clock moves before each tick, so a tick sees one whole frame pass.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) { Backend.Advance(Backend.FrameSeconds); Host.Tick(); } }

    public void RunFor(double seconds) => HeadlessBackend.RunFor(Host, seconds);

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Recent.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose() => Host.Dispose();
}
