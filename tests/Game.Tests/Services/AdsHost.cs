/*
 * Gives a test an AdsManager on a clock that the test moves itself. The constructor wires in
 * remote values, log and service before the first frame, runs that frame and empties the log, so a
 * test begins after start-up with no events waiting. Frames, RunFor and RunUntil then drive the
 * backend and the host together.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Services;

namespace MergeRoll.Game.Tests.Services;

/// <summary>A headless host with only the ad gateway: its remote values, a recording analytics log and
/// either a hand-driven service or the built-in simulator.</summary>
internal sealed class AdsHost : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Host;
    public readonly AdsManager Ads;
    public readonly RecordingAnalytics Log = new();
    /// <summary>
    /// Set when simulated is false and null otherwise, while Sim is meant for the simulated case.
    /// </summary>
    public readonly FakeAdService? Fake;

    public AdsHost(bool simulated = false, AdSimulatorSettings? settings = null, string? dataDir = null)
    {
        Host = new EngineHost(Backend, new HostOptions { Seed = 1, LogToConsole = false, RethrowHookErrors = true, DataDir = dataDir });
        var go = new GameObject("AdsManager");
        Ads = go.AddComponent<AdsManager>();
        Ads.remoteConfig = go.AddComponent<RemoteConfigLoader>();
        Ads.Analytics = Log;
        // With simulated set but no settings, no service is handed over, and the manager enters
        // its first frame with its own choice.
        if (simulated) { if (settings != null) Ads.UseService(AdSimulator.Create(settings)); }
        else Ads.UseService(Fake = new FakeAdService());
        Frames(1);
        Log.Take();
    }

    public RemoteConfigLoader Remote => Ads.remoteConfig!;
    public AdSimulator Sim => Ads.Simulator!;

    public bool Offline { get => Host.Options.Offline; set => Host.Options.Offline = value; }

    /// <summary>
    /// The clock moves before the tick, so each tick sees one full frame of time gone by.
    /// </summary>
    public void Frames(int n) { for (int i = 0; i < n; i++) { Backend.Advance(Backend.FrameSeconds); Host.Tick(); } }
    public void RunFor(double seconds) => HeadlessBackend.RunFor(Host, seconds);
    public bool RunUntil(Func<bool> until, double maxSeconds = 30) => HeadlessBackend.RunUntil(Host, until, maxSeconds);

    public void Dispose() => Host.Dispose();
}
