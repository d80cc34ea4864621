using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Services;

/// <summary>Values the operators can tune without an update. Readers read the fields at the moment of
/// use, so until a fetch replaces them the in-app values below apply and the game plays offline.
/// The service's tasks complete on other threads; their continuations are queued and run here on the
/// main thread at the next frame, so every field changes between frames and never under a reader.</summary>
public class RemoteConfigLoader : Component
{
    public bool speedBar = true;
    public int interstitialPlayCount = 1;
    public int interstitialTimeInterval = 15;
    public bool bannerEnable = true;
    public bool reviveEnable = true;

    private bool doneInit;
    private RemoteDependencyStatus dependencyStatus = RemoteDependencyStatus.UnavailableOther;

    private readonly ConcurrentQueue<Action> _mainThread = new();

    /// <summary>The remote-configuration service; none means the in-app values hold for the whole session.</summary>
    public IRemoteConfigService? Service { get; set; }

    /// <summary>Where the values come from, for the log (an address or a file).</summary>
    public string SourceName { get; set; } = "";

    /// <summary>A source was given but could not be used (its warning is already in the log).</summary>
    public bool SourceRefused { get; set; }

    public bool DoneInit => doneInit;
    public RemoteDependencyStatus DependencyStatus => dependencyStatus;

    protected override void Start()
    {
        if (Service == null)
        {
            Info(SourceRefused
                ? "The remote configuration source given is not usable (see the warning above); playing on the in-app values."
                : "No remote configuration source is set (--remote-config, or \"remote_config\" in services.json); playing on the in-app values.");
            return;
        }
        Info($"Remote configuration from {SourceName}.");
        if (Service is RemoteConfigService { HoldProblem: { } hold }) Warn(hold);
        StartCoroutine(Init());
    }

    protected override void Update()
    {
        while (_mainThread.TryDequeue(out var action)) action();
    }

    protected override void OnDestroy() => (Service as IDisposable)?.Dispose();

    private IEnumerator Init()
    {
        while (!doneInit)
        {
            var check = Service!.CheckAndFixDependenciesAsync();
            OnMainThread(check, DependencyChecked);
            yield return new WaitForSeconds(1f);
        }
    }

    private void DependencyChecked(Task<RemoteDependencyStatus> check)
    {
        dependencyStatus = check.IsCompletedSuccessfully ? check.Result : RemoteDependencyStatus.UnavailableOther;
        if (dependencyStatus == RemoteDependencyStatus.Available)
        {
            doneInit = true;
            InitializeService();
            Service!.EnsureDefaultApp();
        }
        else
        {
            MDL.LogError("Could not resolve all remote configuration dependencies: " + dependencyStatus);
        }
    }

    private void InitializeService()
    {
        var defaults = new List<KeyValuePair<string, object>>
        {
            new("speed_bar", true),
            new("interstitial_playCount", 1),
            new("interstitial_timeInterval", 15),
            new("banner_enabled", true),
            new("revive_enabled", true),
            new("skin_order", "136254"),
        };
        _ = Service!.SetDefaultsAsync(defaults);
        MDL.Log("Remote config ready!");
        FetchDataAsync();
    }

    /// <summary>Starts one fetch; the task ends once its continuation has run on the main thread.</summary>
    public Task FetchDataAsync()
    {
        MDL.Log("Fetching data...");
        var fetch = Service!.FetchAsync(TimeSpan.Zero);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        OnMainThread(fetch, t =>
        {
            try { FetchComplete(t); }
            finally { done.TrySetResult(); }
        });
        return done.Task;
    }

    /// <summary>Fetches again; the game itself fetches once per launch.</summary>
    public void FetchRemote()
    {
        if (Service != null && doneInit) FetchDataAsync();
    }

    private void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) MDL.Log("Fetch canceled.");
        else if (fetchTask.IsFaulted) MDL.Log("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) MDL.Log("Fetch completed successfully!");

        var info = Service!.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteFetchStatus.Pending:
                MDL.Log("Latest Fetch call still pending.");
                return;
            case RemoteFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case RemoteFailureReason.Throttled:
                        MDL.Log("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case RemoteFailureReason.Error:
                        MDL.Log("Fetch failed for unknown reason");
                        break;
                }
                // The cause, for whoever runs the server; the player never sees it. A server asking to wait and a
                // device without a connection are expected; anything else is the operator's to mend. One fetch
                // per launch, so this is one line per launch at most.
                string line = "Remote configuration not loaded: " + info.Detail + "; the game keeps its values.";
                bool expected = info.LastFetchFailureReason == RemoteFailureReason.Throttled || EngineHost.CurrentOrNull?.Reachability.IsReachable == false;
                if (expected) Info(line);
                else Warn(line);
                return;
            case RemoteFetchStatus.Success:
                _ = Service.ActivateAsync();
                MDL.Log(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                ShowData();
                return;
        }
    }

    /// <summary>Copies the six values from the service. A value the game cannot use is refused on its
    /// own with a warning and the field keeps what it had; the other keys still apply.</summary>
    public void ShowData()
    {
        if (Service == null) return;
        speedBar = ReadBoolean("speed_bar", speedBar);
        interstitialPlayCount = ReadPacing("interstitial_playCount", interstitialPlayCount);
        interstitialTimeInterval = ReadPacing("interstitial_timeInterval", interstitialTimeInterval);
        bannerEnable = ReadBoolean("banner_enabled", bannerEnable);
        // A fetch that lands after the banner came up takes it down at once, not at the next screen change.
        if (!bannerEnable) AdsManager.Instance?.HideBanner();
        reviveEnable = ReadBoolean("revive_enabled", reviveEnable);
        var game = GameManager.Instance;
        if (game != null) game.skinOrder = ReadSkinOrder("skin_order", game.skinOrder);
    }

    private bool ReadBoolean(string key, bool current)
    {
        var v = Service!.GetValue(key);
        if (v.TryGetBoolean(out var b)) return b;
        Refuse(key, v, "true or false", current ? "true" : "false");
        return current;
    }

    private int ReadPacing(string key, int current)
    {
        var v = Service!.GetValue(key);
        if (!v.TryGetInt64(out var wide))
        {
            Refuse(key, v, "a whole number", current.ToString(CultureInfo.InvariantCulture));
            return current;
        }
        // The value is stored as its low 32 bits; a server sending more is told so in the log.
        int low = unchecked((int)wide);
        if (low != wide)
            Warn($"Remote value \"{key}\" = {wide} does not fit in 32 bits; its low 32 bits ({low}) are used.");
        if (low < 0)
        {
            Refuse(key, v, "a count or a number of seconds, not negative", current.ToString(CultureInfo.InvariantCulture));
            return current;
        }
        return low;
    }

    private string ReadSkinOrder(string key, string current)
    {
        var v = Service!.GetValue(key);
        if (v.TryGetString(out var s) && IsSkinOrder(s)) return s;
        Refuse(key, v, "six different digits 1 to 6 starting with 1", "\"" + current + "\"");
        return current;
    }

    /// <summary>An unlock order of the shop's six skins: each of 1..6 once, skin 1 (owned from the start) first.</summary>
    public static bool IsSkinOrder(string s)
    {
        if (s.Length != 6 || s[0] != '1') return false;
        int seen = 0;
        foreach (char c in s)
        {
            if (c < '1' || c > '6') return false;
            int bit = 1 << (c - '1');
            if ((seen & bit) != 0) return false;
            seen |= bit;
        }
        return true;
    }

    private static void Refuse(string key, RemoteConfigValue v, string expected, string kept) =>
        Warn($"Remote value \"{key}\" refused: {v} is not {expected}; keeping {kept}.");

    // Where the values come from is for operators, so it is logged whether debug logging is on or not.
    private static void Info(string text)
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.Log.Info(text);
        else MDL.Log(text);
    }

    private static void Warn(string text)
    {
        var host = EngineHost.CurrentOrNull;
        if (host != null) host.Log.Warning(text);
        else MDL.LogWarning(text);
    }

    // The continuation runs on the main thread: at once for a task that has already ended (we are on
    // it), else at the next frame after whichever thread completes the task.
    private void OnMainThread<T>(T task, Action<T> continuation) where T : Task
    {
        if (task.IsCompleted) { continuation(task); return; }
        task.ContinueWith(t => _mainThread.Enqueue(() => continuation((T)t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }
}
