using System.Numerics;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Core;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>One headless game booted the way the App boots it, with its own data folder.</summary>
internal sealed class FlowGame : IDisposable
{
    public readonly EngineHost Host;
    public readonly HeadlessBackend Backend;
    public readonly string DataDir;
    private readonly bool _ownsDir;

    /// <param name="firstStart">Whether a fresh save shows the first-start introduction (off by default, so
    /// that a booted game waits on the menu).</param>
    public FlowGame(Action<EngineHost>? beforeBoot = null, string? dataDir = null, bool persistent = false, GameOptions? options = null, bool firstStart = false, int seed = 1)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? NewDataDir();
        Backend = new HeadlessBackend();
        Host = new EngineHost(Backend, new HostOptions { Seed = seed, LogToConsole = false, RethrowHookErrors = true, DataDir = DataDir });
        if (persistent) Host.Store = KeyValueStore.Open(Path.Combine(DataDir, "save.db"), Host.Log);
        if (options?.Tour == true)
        {
            // A tour draws its daily challenges from the date and claims across midnight: on the machine's own
            // calendar the same seed would play differently from one day (or time zone) to the next.
            Host.MakeCurrent();
            WallClock.Zone = TimeZoneInfo.Utc;
            WallClock.Set(TourStartUtc);
        }
        beforeBoot?.Invoke(Host);
        GameBoot.Start(Host, options);
        GM.tutorialStart = firstStart;
    }

    /// <summary>The calendar moment a tour starts at.</summary>
    public static readonly DateTime TourStartUtc = new(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "mergeroll-flow-" + Guid.NewGuid().ToString("N"));

    public GameManager GM => GameManager.Instance!;
    public UIManager UI => UIManager.Instance!;
    public RemoteConfigLoader Remote => AdsManager.Instance!.remoteConfig!;

    public bool RunUntil(Func<bool> predicate, double maxSeconds = 30) => HeadlessBackend.RunUntil(Host, predicate, maxSeconds);
    public void RunFor(double seconds) => HeadlessBackend.RunFor(Host, seconds);

    /// <summary>Boots to the first screen with a stage loaded.</summary>
    public FlowGame Booted()
    {
        Assert.True(GameBoot.WaitForMenu(Host), "boot did not reach the menu");
        return this;
    }

    /// <summary>Starts a run as the menu's play button does and waits until it is in progress.</summary>
    public void StartRun()
    {
        UI.SetActiveTutorial(true);
        // The first three runs wait for the how-to overlay to be closed.
        if (UI.Tutorial is { ActiveSelf: true } t) t.GetComponent<UITutorial>()!.SetActive();
        Assert.True(RunUntil(() => UI.currState == UISTATE.INGAME && GM.IsGameplay), "the run did not start");
    }

    /// <summary>Taps the centre of the named button, which must be reachable; then runs until the tap is done.</summary>
    public void Press(string name)
    {
        var b = Reachable(name);
        Assert.True(b != null, $"no reachable button '{name}'");
        var px = UiInput.ViewPositionOf(b!.GetComponent<RectTransform>()!);
        Backend.Enqueue(x => x.SetPointer(px, true));
        Backend.Enqueue(x => x.SetPointer(px, false));
        RunFrames(3);
    }

    /// <summary>The named button or switch if a tap at its centre reaches it now.</summary>
    public Selectable? Reachable(string name)
    {
        Host.MakeCurrent();
        foreach (var b in Host.Scene.FindObjectsOfType<Selectable>())
        {
            if (b.Name != name || !b.IsInteractable() || b.GetComponent<RectTransform>() is not { } rt) continue;
            var top = UiInput.RaycastAt(UiInput.ViewPositionOf(rt));
            if (top != null && top.Transform.IsChildOf(b.Transform)) return b;
        }
        return null;
    }

    /// <summary>Runs until the named button can be pressed, then presses it.</summary>
    public void PressWhenReady(string name, double maxSeconds = 10)
    {
        Assert.True(RunUntil(() => Reachable(name) != null, maxSeconds), $"button '{name}' never became reachable");
        Press(name);
    }

    public void RunFrames(int frames) => HeadlessBackend.RunFrames(Host, frames);

    /// <summary>A press and release at a canvas point (reference units, origin bottom-left).</summary>
    public void Tap(Vector2 canvasPoint)
    {
        var px = CanvasToScreen(canvasPoint);
        Backend.Enqueue(b => b.SetPointer(px, true));
        Backend.Enqueue(b => b.SetPointer(px, false));
    }

    public Vector2 CanvasToScreen(Vector2 p) => p * Canvas.ScaleFactorForView(Backend.ScreenSize);

    public string AnalyticsFile => Path.Combine(DataDir, LocalAnalyticsLog.FileName);

    /// <summary>Every event written so far: name and parameters in order.</summary>
    public List<(string Name, List<KeyValuePair<string, string>> Params)> Events()
    {
        var list = new List<(string, List<KeyValuePair<string, string>>)>();
        foreach (var line in LocalAnalyticsLog.ReadLines(AnalyticsFile))
        {
            using var doc = JsonDocument.Parse(line);
            var ps = doc.RootElement.GetProperty("params").EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToList();
            list.Add((doc.RootElement.GetProperty("event").GetString()!, ps));
        }
        return list;
    }

    public int Count(string eventName) => Events().Count(e => e.Name == eventName);

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
