using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Rendering;
using MergeRoll.Engine.Tweening;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

namespace MergeRoll.Game.Core;

/// <summary>The spine of the game: boots the save data and the first stage, loads a stage for every
/// run, decides what follows when a run ends, revives the player and answers run questions.</summary>
public partial class GameManager
{
    // Scene wiring and designer parameters.
    public Camera? cam;
    public CameraMovement? camMove;
    public LevelController? levelController;
    public GameObject? environment;
    public Transform? objectParent;
    public float baseFOV = 60f;
    public float speedIncreaseEnding = 6.0f;
    public List<Material> ballMaterials = new();
    public Template? duplicateBall;
    public bool tutorialStart = true;
    public bool noConnectionBlock = true;
    public int cameraType;
    public int upgradeLevel = 1;
    public List<int> dQuestRequirement = new();
    public List<Template> skins = new();
    public bool isRVUpgrade;

    private Routine? _finishGame;
    // Set when the player leaves a run for the menu; the stage load that follows clears it.
    private bool _runLeft;

    // Run state: not persisted, cleared by every stage load.
    public int TempMoney { get; set; }
    public bool IsGameplay { get; set; }
    public bool IsRevive { get; set; }
    public bool IsSpike { get; set; }
    public bool IsQuestComplete { get; set; }
    public int TotalBall { get; set; }
    public int CountBall { get; set; }
    public int Multiplier { get; set; }
    public Transform? Player { get; set; }
    public int BonusLevelInt { get; set; }
    public int TempKill { get; set; }
    public int PlayedLevel { get; set; }
    /// <summary>The level of the last won run (the stored level is already the next one once the win is
    /// collected); the skin progress screen fills for it.</summary>
    public int WonLevel { get; set; } = 1;
    /// <summary>A won run whose coins and level are still to be collected on the win screen.</summary>
    public bool WinToCollect { get; private set; }

    // Challenge slots the won run counts for, decided at the finish and stored with the win's coins.
    private readonly List<int> _winSteps = new(3);
    public LevelController? LevelController { get => levelController; set => levelController = value; }

    /// <summary>Frames a second the boot sets; 0 leaves them uncapped.</summary>
    public int frameRate = GameOptions.DefaultFrameRate;

    protected override void Start()
    {
        if (cam != null) camMove = cam.GetComponent<CameraMovement>();
    }

    /// <summary>Boot: save record and lists, then the stage of the stored level.</summary>
    public IEnumerator Preload()
    {
        Application.TargetFrameRate = frameRate;
        Screen.SleepNever = true;

        // Read once: a property read before the boot has loaded it already, and a second read would repeat its repairs.
        userData ??= UserData.Load();

        skinBought = Enumerable.Repeat(false, 9).ToList();
        dQuestCompletion = Enumerable.Repeat(false, 3).ToList();
        dQuestCurrent = Enumerable.Repeat(0, 3).ToList();
        dQuestID = Enumerable.Repeat(0, 3).ToList();
        dQuestRequirement = Enumerable.Repeat(0, 3).ToList();
        dQuestClaim = Enumerable.Repeat(false, 3).ToList();

        // Upgrades bought in earlier sessions do not carry over: every launch starts from the designers' level.
        UpgradeLevel = upgradeLevel;

        LoadSkinBought();
        LoadDQuestComplete();
        LoadDQuestCurrent();
        LoadDQuestID();
        LoadDClaim();

        skinBought[0] = true;
        SaveSkinBought();
        CheckStoredValues();

        if (FirstOpen)
        {
            FirstOpen = false;
            AdsManager.Instance?.SendAnalyticsDirect("quarn_first_open");
        }

        yield return LoadLevel(false);
        yield return WaitForFixedUpdate.Instance;
    }

    /// <summary>Replaces the stage in the scene with the one of the stored level and resets the run.</summary>
    public IEnumerator LoadLevel(bool next = true)
    {
        // No outcome of the old run may open over the new stage or pay for it; a left run's ball stays frozen
        // until its stage goes.
        StopOutcome();
        _runLeft = false;
        IsSpike = false;
        IsGameplay = false;
        IsRevive = false;
        if (camMove != null) camMove.isStopFollow = false;
        // The old stage's ball goes with its stage; following it until then would leave the camera far
        // ahead of the new start, where it waits for the ball to catch up.
        Player = null;
        TempMoney = 0;
        TempKill = 0;
        WinToCollect = false;
        _winSteps.Clear();
        TotalBall = 0;
        CountBall = 0;
        if (levelController != null) Destroy(levelController.GameObject);
        else environment = new GameObject("Environment");
        int stage = PickStage(Level);
        camMove?.ResetCamera();
        if (AudioManager.Instance != null) AudioManager.Instance.pitch = 1.0f;
        yield return WaitForFixedUpdate.Instance;

        if (environment != null) Destroy(environment);
        environment = null;
        environment = InstantiateStage(stage);
        yield return WaitForFixedUpdate.Instance;

        levelController = environment?.GetComponent<LevelController>();
        levelController?.Init();
        // Behind the loading screen, the stage before is garbage now: a full collection frees it and its large
        // arrays at once, and hands the freed memory back to the system now rather than bit by bit over minutes.
        // At a window's low rate of allocation the runtime would let them pile up for minutes before a collection
        // of its own, every page of them resident until then. Headless, on a virtual clock as fast as the machine
        // goes, the runtime collects often enough by itself.
        // The native heap keeps what the stage before freed (and the driver's compiler scratch) mapped for reuse:
        // trimmed, it goes back to the system too.
        if (!EngineHost.Current.Backend.IsHeadless)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        EngineHost.Current.Physics.Gravity = new Vector3(0, -20, 0);
        if (cam != null)
        {
            Tweens.Kill(cam.Transform);
            cam.FieldOfView = Instance!.baseFOV;
        }
        yield return WaitForFixedUpdate.Instance;
    }

    /// <summary>Quit reason when no stage loads; the application exits with its own code for it.</summary>
    public const string NoStageQuitReason = "no stage loads";

    /// <summary>Seconds the no-stage notice stays before the game closes.</summary>
    public const float NoStageNoticeSeconds = 8f;

    // A stage that does not load must not strand the player on an empty track: the next one that loads is played
    // (wrapping past the last). When none does, the player is told and the game closes.
    private GameObject? InstantiateStage(int stage)
    {
        for (int i = 0; i < Const.TOTAL_LEVEL; i++)
        {
            int candidate = (stage - 1 + i) % Const.TOTAL_LEVEL + 1;
            string path = Const.STAGE_PATH + candidate.ToString(CultureInfo.InvariantCulture);
            MDL.Log(path);
            var instance = TryInstantiate(path, quiet: i > 0); // the stage asked for is the one worth a warning
            if (instance == null) continue;
            if (candidate != stage) MDL.LogError($"Stage {stage} does not load; playing stage {candidate} instead.");
            return instance;
        }
        string logFile = EngineHost.Current.Log.FileName ?? "the game's log";
        MDL.LogError($"No stage of the game loads (stages 1 to {Const.TOTAL_LEVEL}); the installation is damaged. The game closes.");
        StageFailureNotice.Show($"None of the game's {Const.TOTAL_LEVEL} stages could be loaded, so there is nothing to play. "
            + $"Please reinstall the game. What went wrong is written in {logFile}.");
        Chronos.WaitOnRealtimeSecond(() => EngineHost.Current.Quit(NoStageQuitReason), NoStageNoticeSeconds);
        return null;
    }

    private GameObject? TryInstantiate(string path, bool quiet)
    {
        var template = quiet ? Resources.TryLoad<Template>(path) : Resources.Load<Template>(path);
        if (template == null) return null;
        GameObject instance;
        try { instance = Instantiate(template, objectParent); }
        catch (Exception e)
        {
            MDL.LogError($"Stage '{path}' failed to build: {e.Message}");
            return null;
        }
        if (instance.GetComponent<LevelController>() != null) return instance;
        MDL.LogError($"Stage '{path}' has no level controller.");
        Destroy(instance);
        return null;
    }

    /// <summary>The stage for a level: itself up to the last stage, beyond it a random one of 1..49.</summary>
    public static int PickStage(int level) =>
        level > Const.TOTAL_LEVEL ? EngineHost.Current.Random.Next(1, Const.TOTAL_LEVEL) : level;

    /// <summary>Ends the run. A later call replaces an outcome that is still waiting; a run the player
    /// has left has no outcome.</summary>
    public void FinishGame(bool win = true, float delay = 0f)
    {
        if (_runLeft) return;
        StopOutcome();
        _finishGame = StartCoroutine(_FinishGame(win, delay));
    }

    /// <summary>The player leaves the run for the menu (home from the pause): it ends here. The ball
    /// stops where it is, so nothing it would still meet under the cover (water, spikes, the finish)
    /// opens a screen, plays or pays.</summary>
    public void LeaveRun()
    {
        _runLeft = true;
        IsGameplay = false;
        StopOutcome();
        if (levelController?.playerMove?.rb is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.Constraints = PlayerMovement.Frozen;
        }
    }

    private void StopOutcome()
    {
        if (_finishGame != null) StopCoroutine(_finishGame);
        _finishGame = null;
    }

    private IEnumerator _FinishGame(bool win, float delay)
    {
        isRVUpgrade = true;
        if (!win)
        {
            yield return new WaitForSeconds(delay);
            var remote = AdsManager.Instance?.remoteConfig;
            bool reviveOffered = !IsRevive && (remote == null || remote.reviveEnable);
            if (!reviveOffered)
            {
                AdsManager.Instance?.SendAnalytics("level_fail", LevelParams());
                AudioManager.Instance?.PlayBGM(false);
                UIManager.Instance?.UIState(UISTATE.LOSE, 0);
            }
            else
            {
                AudioManager.Instance?.PlayBGM(false);
                UIManager.Instance?.UIState(UISTATE.REVIVE, 0);
            }
            yield break;
        }

        TempMoney = SaturatingAdd(500, TotalBall * 10L);
        _winSteps.Clear();
        for (int slot = 0; slot < 3; slot++)
            if (IsSlotOpen(slot) && WinCountsForChallenge(slot, dQuestID[slot])) _winSteps.Add(slot);
        WonLevel = Level;
        WinToCollect = true;
        yield return new WaitForSeconds(0.5f);
        AudioManager.Instance?.PlayBGM(false);
        AdsManager.Instance?.SendAnalytics("level_end", LevelParams());
        UIManager.Instance?.UIState(UISTATE.WIN, 0);
    }

    /// <summary>("level", stored level), ("skin_int", equipped skin counted from 1).</summary>
    public KeyValuePair<string, string>[] LevelParams() => new[]
    {
        AdsManager.Pair("level", Level.ToString(CultureInfo.InvariantCulture)),
        AdsManager.Pair("skin_int", (SkinUsed + 1).ToString(CultureInfo.InvariantCulture)),
    };

    /// <summary>Collects the won run in one write: <paramref name="coins"/> into the balance, the next level, the
    /// challenge steps the run counted for and the coins towards the coins challenge. A win is collected once;
    /// false when there is none to collect.</summary>
    public bool GrantWin(long coins)
    {
        if (!WinToCollect) return false;
        WinToCollect = false;
        Grant(() =>
        {
            Money = SaturatingAdd(Money, coins);
            Level = SaturatingAdd(Level, 1);
            foreach (int slot in _winSteps)
                if (IsSlotOpen(slot)) AdvanceDailyChallenge(slot);
            CountCoinsChallenge(coins);
        });
        _winSteps.Clear();
        return true;
    }

    /// <summary>Collected coins towards the second slot's coins challenge, when it is drawn and open; call it
    /// inside the grant that pays them.</summary>
    public void CountCoinsChallenge(long coins)
    {
        if (!IsChallengeDrawn(1, 0) && !IsChallengeDrawn(1, 1)) return;
        dQuestCurrent[1] = SaturatingAdd(dQuestCurrent[1], coins);
        SaveDQuestCurrent();
        ShowIfReached(1);
    }

    /// <summary>Whether the slot's challenge is not yet completed and is the given one of its list.</summary>
    public bool IsChallengeDrawn(int slot, int quest) => IsSlotOpen(slot) && dQuestID[slot] == quest;

    private bool IsSlotOpen(int slot) =>
        slot < dQuestCompletion.Count && slot < dQuestID.Count && slot < dQuestCurrent.Count && slot < dQuestRequirement.Count
        && !dQuestCompletion[slot];

    /// <summary>One step of progress on a slot's challenge; the first challenge completed shows the notice.</summary>
    public void AdvanceDailyChallenge(int slot)
    {
        dQuestCurrent[slot] = SaturatingAdd(dQuestCurrent[slot], 1);
        SaveDQuestCurrent();
        ShowIfReached(slot);
    }

    // The first challenge completed shows the notice; later ones wait until a reward is claimed.
    private void ShowIfReached(int slot)
    {
        if (dQuestCurrent[slot] < dQuestRequirement[slot]) return;
        if (!IsQuestComplete) UIManager.Instance?.challengeDone?.SetActive(true);
        IsQuestComplete = true;
    }

    private bool WinCountsForChallenge(int slot, int quest) => (slot, quest) switch
    {
        (0, 0 or 1) => true,
        (0, 2 or 3) => !IsSpike,
        (1, 2) => PlayerNumberIndex() >= 12,
        (1, 3) => PlayerNumberIndex() >= 25,
        (2, 0 or 1) => !IsRevive,
        _ => false,
    };

    private int PlayerNumberIndex() => levelController?.playerMove?.GetComponent<MergeBall>()?.currText ?? 0;

    /// <summary>Puts the player back at the nearest revive point after a watched video.</summary>
    public void Revive()
    {
        var lc = levelController;
        var player = lc?.playerMove;
        if (lc == null || player == null) return;
        var r = lc.NearestRevivePoint().Position;
        float s = player.Transform.LocalScale.X;
        player.Transform.Position = new Vector3(0, r.Y + s / 2f, r.Z);
        camMove?.ResetPosition();
        UIManager.Instance?.UIState(UISTATE.INGAME, 0);
        IsRevive = true;
        AudioManager.Instance?.PlayBGM(true);
        player.ResetPlayer();
        Chronos.WaitOnSecond(() =>
        {
            IsGameplay = true;
            levelController?.UnfreezeBall();
        }, 1f);
    }

    public IEnumerator RetryLevel()
    {
        TempMoney = 0;
        IsGameplay = false;
        yield return LoadLevel(false);
    }

    public IEnumerator SkipLevel()
    {
        AddLatestLevel();
        yield return LoadLevel(false);
    }

    public void AddLatestLevel() => Level = SaturatingAdd(Level, 1);

    private static readonly Vector3 ZoomPosition = new(0, 30, -5);

    public void ZoomInCamera()
    {
        if (cam == null) return;
        cam.Transform.TweenMove(ZoomPosition, 0.7f).SetUpdate(true).OnComplete(() =>
        {
            IsGameplay = true;
            Time.TimeScale = 1f;
            var curved = UIManager.Instance?.curvedWorld;
            if (curved != null) { curved.Enabled = false; curved.Enabled = true; }
            levelController?.UnfreezeBall();
        });
    }

    public void ZoomOutCamera()
    {
        IsGameplay = false;
        cam?.Transform.TweenMove(ZoomPosition, 0.7f).SetUpdate(true);
    }

    /// <summary>Share of the way from z = 0 to the finish line the player has covered; 0 outside a run.</summary>
    public float ProgressBar()
    {
        if (!IsGameplay || levelController?.finish == null || Player == null) return 0f;
        float f = levelController.finish.Position.Z;
        float p = Player.Position.Z;
        if (f == 0f) return 0f;
        return (f - (f - p)) / f;
    }

    public float CalcVertivalFOV(float hFOVInDeg, float aspectRatio) =>
        2f * MathF.Atan(MathF.Tan(hFOVInDeg * MathF.PI / 180f * 0.5f) / aspectRatio) * 180f / MathF.PI;

    public IEnumerator Wait(Action action, float time)
    {
        yield return new WaitForSeconds(time);
        action();
    }

    public IEnumerator Wait(Action action, float time, bool isRealtime)
    {
        yield return new WaitForSecondsRealtime(time);
        action();
    }
}
