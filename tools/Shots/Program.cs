using System.Globalization;
using MergeRoll.Game;
using MergeRoll.Tools.Shots;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Physics;
using MergeRoll.Engine.Platform;
using MergeRoll.Engine.Storage;
using MergeRoll.Engine.UI;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Gameplay.Effects;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Services;
using MergeRoll.Game.UI;

// Plays a stage with the built-in player in the real window and saves a screenshot at each named
// moment of the run, so every look can be checked frame-exact.
// Usage (under a display, e.g. xvfb-run -a -s '-screen 0 1280x1024x24'):
//   dotnet run -c Release --project tools/Shots -- [--stage N] [--skin K] [--out DIR] [--prefix P]
//       [--only a,b] [--every S] [--from S] [--until S] [--fx] [--palette]
// --screens shoots the interface screens of a first start (loading, introduction, tutorial, pause, transition,
// menu, settings, leave) and ends.
// --sheet lays every PNG in --out out in one picture (sheet.png, in name order) with a page naming each (sheet.html),
// and ends; it needs no display. Shoot with a --prefix per kind into one folder first, as the README shows.
// --palette stands the 26 numbered balls in rows in front of the camera before the run and shoots them.
// Moments: menu, start, mid, merge, merged, coin, speedbar, count, finale, result; --fx also plays every
// effect in front of the ball early in the run and shoots each (fx-NAME). --every S also saves a frame every S
// seconds of the run's real time (from --from S until --until S) for looking at motion.
var o = ShotOptions.Parse(args);
if (o == null) return 2;
if (o.Sheet) return ContactSheet.Run(o.Out);
Directory.CreateDirectory(o.Out);
var data = Path.Combine(Path.GetTempPath(), "mr-shots-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(data);

RaylibBackend window;
try { window = new RaylibBackend(540, 960, "Merge Roll shots", vsync: false); }
catch (InvalidOperationException e) { Console.Error.WriteLine("shots: " + e.Message); return 1; }
using var closesTheWindow = window;
// Every frame is exactly 1/60 s however slowly the virtual display draws, so a shot taken "when the speed bar
// shows" lands on the same frame every time; only the frames saved are drawn, and the game runs silent.
var backend = new VirtualClockWindow(window, audio: new RecordingAudioDevice()) { Drawing = false, RealInput = false };
using var host = new EngineHost(backend, new HostOptions { Seed = o.Seed, LogToConsole = false, DataDir = data });
KeyValueStore.OpenDefault(host);
GameBoot.Start(host, new GameOptions { Autoplay = !o.Results && !o.Screens && !o.Economy });
var ui = UIManager.Instance!;
var gm = GameManager.Instance!;
if (o.Screens) return ScreenShots.Run(host, backend, o.Out, o.Prefix);

bool Run(Func<bool> until, double maxSeconds) => backend.RunUntil(host, until, maxSeconds);

if (!GameBoot.WaitForMenu(host)) { Console.Error.WriteLine("shots: the game did not boot"); return 1; }
if (o.Skin is { } skin) gm.SkinUsed = skin;
if (o.Stage != 1 || o.Skin != null)
{
    StageRun.LoadStage(host, o.Stage);
}

var taken = new HashSet<string>();
double runStart = -1, runStartReal = -1, speedBarAt = -1, finaleAt = -1, resultAt = -1, nextEvery = 0;
int shots = 0;
int lastNumber = -1, lastMoney = 0;
double mergedAt = -1, coinAt = -1;
int fxIndex = 0;
double fxAt = -1, fxNext = 0;

if (o.Palette && gm.levelController?.playerMove is { } player)
{
    // Four to a row, the small numbers nearest; frozen so nothing rolls before the shot.
    var p0 = player.Transform.Position;
    for (int i = 0; i < 26; i++)
    {
        var ball = BallLooks.BuildStandingBall($"Palette{i + 1}", i);
        ball.Transform.SetParent(gm.levelController.Transform, false);
        ball.Transform.Position = new System.Numerics.Vector3(-3.3f + (i % 4) * 2.2f, p0.Y + 0.8f + (i / 4) * 0.6f, p0.Z + 5f + (i / 4) * 3.2f);
        ball.GetComponent<MergeBall>()!.ChangeSkin(gm.SkinUsed);
        ball.GetComponent<Rigidbody>()!.Constraints = AllowedMotion.None;
    }
    int frames = 0;
    Run(() => ++frames >= 20, 2);
    Save("palette");
    return 0;
}

if (o.Economy) return EconomyShots.Run(host, Run, Save);

if (o.Results)
{
    // The result screens as a run leaves them: the revive offer, the lose screen after declining, the
    // win screen of a 12-ball finish with the needle mid-swing, and its payout in flight.
    gm.StartCoroutine(LoadThen(gm, () => { }));
    Run(() => gm.levelController != null && !ui.IsChanging, 5);
    ui.SetActiveTutorial(false);
    Run(() => gm.IsGameplay && !ui.IsChanging, 5);
    gm.FinishGame(false, 0);
    Run(() => ui.currState == UISTATE.REVIVE && !ui.IsChanging, 5);
    double at = host.Time.RealTime;
    Run(() => host.Time.RealTime - at > 1.2, 3);
    Save("revive");
    FindObjectOfType<UIRevive>()!.Continue();
    Run(() => ui.currState == UISTATE.LOSE && !ui.IsChanging, 5);
    at = host.Time.RealTime;
    Run(() => host.Time.RealTime - at > 0.5, 3);
    Save("lose");
    FindObjectOfType<UILose>()!.Continue();
    Run(() => ui.currState == UISTATE.MENU && !ui.IsChanging, 10);
    ui.SetActiveTutorial(false);
    Run(() => gm.IsGameplay && !ui.IsChanging, 5);
    gm.TotalBall = 12;
    gm.FinishGame(true, 0);
    Run(() => ui.currState == UISTATE.WIN && !ui.IsChanging, 5);
    at = host.Time.RealTime;
    Run(() => host.Time.RealTime - at > 0.75, 3);
    Save("win");
    AdsManager.Instance!.Simulator!.Mode = AdSimulatorMode.Never;
    FindObjectOfType<UIWin>()!.WatchAds();
    at = host.Time.RealTime;
    Run(() => host.Time.RealTime - at > 0.4, 3);
    Save("win-novideo");
    FindObjectOfType<UIWin>()!.Continue();
    at = host.Time.RealTime;
    Run(() => host.Time.RealTime - at > 0.55, 3);
    Save("win-payout");
    return 0;
}

static T? FindObjectOfType<T>() where T : class => EngineHost.Current.Scene.FindObjectOfType<T>(includeInactive: true);

void Shot(string name)
{
    if (!taken.Add(name)) return;
    var cam = gm.cam?.Transform.Position;
    var counter = gm.levelController?.countBall?.Transform.Position;
    Console.WriteLine($"  at {name}: camera {cam:F1}, counter {counter:F1}, finish line z {gm.levelController?.finish?.Position.Z:F1}, copies {gm.CountBall}/{gm.TotalBall}");
    if (o.Only != null && !o.Only.Contains(name)) return;
    Save(name);
}

void Save(string name)
{
    var path = Path.Combine(o.Out, o.Prefix + name + ".png");
    if (backend.SaveScreenshot(path)) { shots++; Console.WriteLine($"{name,-10} t={host.Time.GameTime:0.00} game s, {path}"); }
    else Console.Error.WriteLine($"shots: {name} could not be saved");
}

Run(() =>
{
    double t = host.Time.GameTime;
    var lc = gm.levelController;
    var pm = lc?.playerMove;
    if (ui.currState == UISTATE.MENU && ui.uiMenu is { } menu && menu.GetComponent<UiScreen>() is { IsOpen: true }) Shot("menu");
    if (runStart < 0 && gm.IsGameplay) { runStart = t; runStartReal = host.Time.RealTime; }
    if (runStart < 0) return false;
    double inRun = t - runStart;

    if (inRun >= 0.8) Shot("start");
    if (gm.ProgressBar() >= 0.45f && gm.TotalBall == 0) Shot("mid");
    // A merge about to happen: a standing ball with the player's number just ahead.
    if (pm?.mergeBall != null && gm.TotalBall == 0 && inRun > 3 && lc != null)
    {
        var p = pm.Transform.Position;
        foreach (var b in lc.mergeBalls)
            if (b != null && !b.IsDestroyed && b.GameObject.ActiveInHierarchy && b != pm.mergeBall && b.currText == pm.mergeBall.currText
                && b.Transform.Position.Z - p.Z is > 1.2f and < 2.6f && MathF.Abs(b.Transform.Position.X - p.X) < 1.2f)
            { Shot("merge"); break; }
    }
    // Just after a merge and just after a coin pick-up, while their effects play.
    int number = pm?.mergeBall?.currText ?? -1;
    if (gm.TotalBall == 0 && lastNumber >= 0 && number > lastNumber && mergedAt < 0) mergedAt = t;
    if (mergedAt >= 0 && t - mergedAt >= 0.12) Shot("merged");
    if (gm.TotalBall == 0 && inRun > 1 && gm.TempMoney > lastMoney && coinAt < 0) coinAt = t;
    if (coinAt >= 0 && t - coinAt >= 0.12) Shot("coin");
    lastNumber = number;
    lastMoney = gm.TempMoney;

    if (o.Fx && pm != null && inRun >= 1.5 && fxIndex < Effects.Names.Length)
    {
        if (fxAt < 0 && t >= fxNext)
        {
            var at = pm.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 4f);
            string name = Effects.Names[fxIndex];
            if (name == EffectNames.Confetti) ParticleManager.Instance?.StartParticle(name, at, 3f, lc!.Transform);
            else ParticleManager.Instance?.StartParticle(name, at, 2f, name is EffectNames.Firework or EffectNames.WaterSplash ? 2f : 1f);
            fxAt = t;
        }
        else if (fxAt >= 0 && t - fxAt >= (Effects.Names[fxIndex] == EffectNames.Confetti ? 0.6 : 0.3))
        {
            Save("fx-" + Effects.Names[fxIndex].Replace(' ', '_'));
            fxIndex++;
            fxAt = -1;
            fxNext = t + 1.8; // let it finish before the next one
        }
    }

    if (ui.uiGameplay?.SpeedBarPanel is { ActiveInHierarchy: true } && speedBarAt < 0) speedBarAt = host.Time.RealTime;
    if (speedBarAt >= 0 && host.Time.RealTime - speedBarAt >= 0.3) Shot("speedbar");
    if (gm.TotalBall > 0 && gm.CountBall >= Math.Max(1, gm.TotalBall / 2) && gm.CountBall < gm.TotalBall) Shot("count");
    if (gm.TotalBall > 0 && gm.CountBall >= gm.TotalBall && finaleAt < 0) finaleAt = host.Time.RealTime;
    if (finaleAt >= 0 && host.Time.RealTime - finaleAt >= 1.2) Shot("finale");
    // The result card (the bot moves on soon after it shows).
    bool shown = !ui.IsChanging && ui.currState is UISTATE.WIN or UISTATE.LOSE or UISTATE.REVIVE;
    if (shown && resultAt < 0) { resultAt = host.Time.RealTime; Console.WriteLine($"  result screen up at {t:0.00} ({ui.currState})"); }
    if (resultAt >= 0) { Shot("result"); return true; }

    double real = host.Time.RealTime - runStartReal;
    if (o.Every > 0 && real >= o.From && real >= nextEvery && (o.Until <= 0 || real <= o.Until))
    {
        Save($"f{real:000.00}");
        nextEvery = real + o.Every - 1e-6;
    }
    return false;
}, o.MaxSeconds);

Console.WriteLine($"{shots} shots; outcome {ui.currState}, {gm.TotalBall} copies, {gm.CountBall} counted.");
try { Directory.Delete(data, true); } catch (IOException) { }
return 0;

static System.Collections.IEnumerator LoadThen(GameManager gm, Action done)
{
    yield return gm.LoadLevel(false);
    done();
}

internal sealed class ShotOptions
{
    public int Stage = 1;
    public int? Skin;
    public int Seed = 1;
    public string Out = "/tmp/shots";
    public string Prefix = "";
    public HashSet<string>? Only;
    public double Every;
    public double Until;
    public double From;
    public double MaxSeconds = 240;
    public bool Fx;
    public bool Palette;
    public bool Results;
    public bool Screens;
    public bool Economy;
    public bool Sheet;

    public static ShotOptions? Parse(string[] args)
    {
        var o = new ShotOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            double Num() => double.Parse(Next(), CultureInfo.InvariantCulture);
            try
            {
                switch (args[i])
                {
                    case "--stage": o.Stage = (int)Num(); break;
                    case "--skin": o.Skin = (int)Num(); break;
                    case "--seed": o.Seed = (int)Num(); break;
                    case "--out": o.Out = Next(); break;
                    case "--prefix": o.Prefix = Next(); break;
                    case "--only": o.Only = Next().Split(',').ToHashSet(); break;
                    case "--every": o.Every = Num(); break;
                    case "--until": o.Until = Num(); break;
                    case "--from": o.From = Num(); break;
                    case "--max": o.MaxSeconds = Num(); break;
                    case "--fx": o.Fx = true; break;
                    case "--palette": o.Palette = true; break;
                    case "--results": o.Results = true; break;
                    case "--screens": o.Screens = true; break;
                    case "--economy": o.Economy = true; break;
                    case "--sheet": o.Sheet = true; break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Console.Error.WriteLine("shots: " + e.Message);
                return null;
            }
        }
        if (o.Stage < 1 || o.Stage > Const.TOTAL_LEVEL || o.Skin < 0 || o.Skin >= BallLooks.SkinCount)
        {
            Console.Error.WriteLine($"shots: the stage is 1..{Const.TOTAL_LEVEL}, the skin 0..{BallLooks.SkinCount - 1}");
            return null;
        }
        return o;
    }
}
