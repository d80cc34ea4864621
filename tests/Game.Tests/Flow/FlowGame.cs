using System.Numerics;
using System.Text.Json;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;
using MergeRoll.Game.Tests.Services;
using MergeRoll.Game.UI;
using MergeRoll.Game.UI.Economy;

namespace MergeRoll.Game.Tests.Flow;

/// <summary>The headless game of the game tests, on a virtual clock with scripted input. Made with the
/// constructor it is booted the way the App boots it, with its own data folder; <see cref="EconomyBoot"/> boots
/// it on a fixed save and calendar; <see cref="Bare"/> is a host with none of the game on it (for a manager or
/// a record on its own), <see cref="AdsOnly"/> one with only the ad gateway, <see cref="OnStage"/> one with a
/// fixture stage loaded as stage 1.</summary>
internal sealed partial class FlowGame : IDisposable
{
    public readonly EngineHost Host;
    public readonly HeadlessBackend Backend;
    /// <summary>The data folder: a booted game's own (removed with it unless one was given), else the one given, or none.</summary>
    public readonly string? DataDir;
    private readonly bool _ownsDir;
    private AdsManager? _ads;
    private RecordingAnalytics? _analytics;

    /// <param name="firstStart">Whether a fresh save shows the first-start introduction (off by default, so
    /// that a booted game waits on the menu).</param>
    public FlowGame(Action<EngineHost>? beforeBoot = null, string? dataDir = null, bool persistent = false, GameOptions? options = null, bool firstStart = false, int seed = 1, int width = 540, int height = 960)
        : this(dataDir ?? NewDataDir(), ownsDir: dataDir == null, seed, width, height)
    {
        if (persistent) Host.Store = KeyValueStore.Open(Path.Combine(DataDir!, "save.db"), Host.Log);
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

    private FlowGame(string? dataDir, bool ownsDir, int seed = 1, int width = 540, int height = 960)
    {
        DataDir = dataDir;
        _ownsDir = ownsDir;
        Backend = new HeadlessBackend(width, height);
        Host = new EngineHost(Backend, new HostOptions { Seed = seed, LogToConsole = false, RethrowHookErrors = true, DataDir = dataDir });
    }

    /// <summary>A host with none of the game on it, optionally with a store on a file.</summary>
    public static FlowGame Bare(string? dbPath = null)
    {
        var g = new FlowGame(null, ownsDir: false);
        if (dbPath != null) g.Host.Store = KeyValueStore.Open(dbPath, g.Host.Log);
        return g;
    }

    /// <summary>A host with only the ad gateway: its remote values, a recording analytics log (emptied of the
    /// start's events) and either a hand-driven service (<see cref="Fake"/>) or the built-in simulator.</summary>
    public static FlowGame AdsOnly(bool simulated = false, AdSimulatorSettings? settings = null, string? dataDir = null)
    {
        var g = new FlowGame(dataDir, ownsDir: false);
        var go = new GameObject("AdsManager");
        var ads = g._ads = go.AddComponent<AdsManager>();
        ads.remoteConfig = go.AddComponent<RemoteConfigLoader>();
        ads.Analytics = g._analytics = new RecordingAnalytics();
        if (simulated) { if (settings != null) ads.UseService(AdSimulator.Create(settings)); }
        else ads.UseService(g.Fake = new FakeAdService());
        g.RunFrames(1);
        g.Analytics.Take();
        return g;
    }

    /// <summary>The calendar moment a tour starts at.</summary>
    public static readonly DateTime TourStartUtc = new(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>The economy boot's time zone: local time in UTC+2, so the local date and the UTC date differ
    /// around midnight.</summary>
    public static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");
    /// <summary>The moment the economy boot sets the wall clock to, unless told otherwise.</summary>
    public static readonly DateTime EconomyStartUtc = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "mergeroll-flow-" + Guid.NewGuid().ToString("N"));

    /// <summary>A booted game with the economy screens at hand: the test stages (or the shipped ones), the wall
    /// clock at <paramref name="utc"/> in <see cref="PlusTwo"/>, and the save record changed by <paramref name="save"/>
    /// before the boot reads it.</summary>
    public static FlowGame EconomyBoot(Action<UserData>? save = null, DateTime? utc = null, Action<EngineHost>? more = null, bool shippedStages = false, GameOptions? options = null)
    {
        var g = new FlowGame(host =>
        {
            if (!shippedStages) TestStage.RegisterAll(host);
            host.MakeCurrent();
            WallClock.Zone = PlusTwo;
            WallClock.Set(utc ?? EconomyStartUtc);
            if (save != null)
            {
                var data = new UserData();
                save(data);
                Prefs.SetString(UserData.Key, data.ToJson());
            }
            more?.Invoke(host);
        }, options: options).Booted();
        var shop = g.Shop;
        // The boot builds the shop; a boot without that step leaves it to the test.
        if (!shop.IsInitDone)
        {
            g.UI.StartCoroutine(shop.Init());
            Assert.True(g.RunUntil(() => shop.IsInitDone, 5), "the shop did not build");
        }
        return g;
    }

    public GameManager GM => GameManager.Instance!;
    public UIManager UI => UIManager.Instance!;
    public AdsManager Ads => _ads ?? AdsManager.Instance!;
    public RemoteConfigLoader Remote => Ads.remoteConfig!;
    public AdSimulator Sim => Ads.Simulator!;
    /// <summary>The recording analytics log of an <see cref="AdsOnly"/> host.</summary>
    public RecordingAnalytics Analytics => _analytics ?? throw new InvalidOperationException("Only an ads-only host records analytics in memory; a booted game writes them to AnalyticsFile.");
    /// <summary>The hand-driven ad service of an <see cref="AdsOnly"/> host that is not simulated.</summary>
    public FakeAdService? Fake { get; private set; }
    public KeyValueStore Store => Prefs.Store;

    public bool Offline { get => Host.Options.Offline; set => Host.Options.Offline = value; }

    public bool RunUntil(Func<bool> predicate, double maxSeconds = 30) => HeadlessBackend.RunUntil(Host, predicate, maxSeconds);
    public void RunFor(double seconds) => HeadlessBackend.RunFor(Host, seconds);
    public void RunFrames(int frames) => HeadlessBackend.RunFrames(Host, frames);

    /// <summary>Lets the boot's once-a-second login check run for <paramref name="seconds"/> seconds.</summary>
    public void Tick(int seconds = 1) => RunFor(seconds + 0.05);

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

    /// <summary>Enters a state through the state machine and refreshes its screen as the state's entry does.</summary>
    public void Enter(UISTATE state)
    {
        UI.UIState(state, 0);
        Assert.True(RunUntil(() => UI.currState == state && !UI.IsChanging), "did not reach " + state);
        Component? screen = state switch
        {
            UISTATE.SHOP => Shop, UISTATE.DAILY => Daily, UISTATE.PROGRESS_SKIN => Progress, _ => null,
        };
        if (screen is UIShop shop) shop.EnableUI();
        if (screen is UIDaily daily) daily.EnableUI();
        // Touches count once the screen has finished opening.
        if (screen?.GetComponent<UiScreen>() is { } layer) Assert.True(RunUntil(() => layer.IsOpen, 2), state + " did not open");
    }

    /// <summary>A tour player on this game that runs only the routines the test gives it: the lap it starts is
    /// stopped before its first tap lands, and a tap in the empty corner hands the pointer back.</summary>
    public AutoPlayer TourPlayer()
    {
        var player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.TourMode = true;
        RunFor(1.0 / 60);
        player.StopAllCoroutines();
        var handBack = player.StartCoroutine(player.Tap(new Vector2(2, 2)));
        Assert.True(RunUntil(() => handBack.IsDone, 1), "the tour player did not hand the pointer back");
        return player;
    }

    public T Screen<T>() where T : class =>
        Host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is missing");

    public UIShop Shop => Screen<UIShop>();
    public UIDaily Daily => Screen<UIDaily>();
    public UIGetSkin Progress => Screen<UIGetSkin>();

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

    /// <summary>A press and release at a canvas point (reference units, origin bottom-left).</summary>
    public void Tap(Vector2 canvasPoint)
    {
        var px = CanvasToScreen(canvasPoint);
        Backend.Enqueue(b => b.SetPointer(px, true));
        Backend.Enqueue(b => b.SetPointer(px, false));
    }

    /// <summary>Presses a control as a finger does: down and up at its centre, once it has popped in to its full size.</summary>
    public void Tap(Component control)
    {
        var rt = control.GetComponent<RectTransform>()!;
        // A control that pops in takes touches at its full size.
        Assert.True(RunUntil(() => MathF.Abs(rt.Transform.LossyScale.X - 1f) < 0.01f, 2), control.Name + " never reached its size");
        var r = rt.CanvasRect;
        Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        RunFor(0.1);
    }

    public Vector2 CanvasToScreen(Vector2 p) => p * Canvas.ScaleFactorForView(Backend.ScreenSize);

    /// <summary>How often the sound effect has played.</summary>
    public int Plays(SFX sfx)
    {
        var clip = AudioManager.Instance!.SFXClip(sfx);
        Assert.NotNull(clip);
        return Backend.RecordingAudio.CountPlays(clip!.Name);
    }

    public IEnumerable<string> Lines(LogLevel level) => Host.Log.Recent.Where(l => l.Level == level).Select(l => l.Text);

    public string AnalyticsFile => Path.Combine(DataDir ?? throw new InvalidOperationException("This host has no data folder."), LocalAnalyticsLog.FileName);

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
        if (_ownsDir && DataDir != null) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
