using System.Collections.Concurrent;
using MergeRoll.Game.Tests.Flow;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Bot;
using MergeRoll.Game.Core;

namespace MergeRoll.Game.Tests.Bot;

/// <summary>How a tour session's game starts: a first start (the introduction shows) or a save that is past it.</summary>
public enum TourStart { FirstStart, PreSeeded }

/// <summary>An hour of the tour, played once per test run for each starting state and seed and read by every test
/// that checks a tour: what the player pressed, saw and missed, what the game logged as warnings and errors, the
/// lowest balance, the analytics log and the saved record it left.</summary>
public sealed class TourSession
{
    public const double Seconds = 3600;

    private static readonly ConcurrentDictionary<(TourStart, int), Lazy<Task<TourSession>>> Sessions = new();

    /// <summary>The session of this start and seed, played on a thread of its own the first time it is asked for.</summary>
    public static Task<TourSession> Of(TourStart start, int seed = 1) =>
        Sessions.GetOrAdd((start, seed), k => new Lazy<Task<TourSession>>(() =>
            Task.Factory.StartNew(() => new TourSession(k.Item1, k.Item2), TaskCreationOptions.LongRunning))).Value;

    public readonly TourStart Start;
    public readonly int Seed;
    public readonly HashSet<string> Pressed, ScreensSeen;
    public readonly IReadOnlyList<TourMiss> Misses;
    public readonly int Laps;
    public readonly string LastStep;
    /// <summary>Every warning and error the game logged.</summary>
    public readonly string Problems;
    public readonly int MinMoney;
    public readonly List<(string Name, List<KeyValuePair<string, string>> Params)> Events;
    /// <summary>The record in the store at the end, as the next start would load it.</summary>
    public readonly UserData Save;

    private TourSession(TourStart start, int seed)
    {
        Start = start;
        Seed = seed;
        // Every warning and error reaches the console writer once; the in-memory tail keeps only the last lines.
        var problems = new StringWriter();
        using var g = new FlowGame(h =>
        {
            h.Log.ConsoleOut = TextWriter.Null;
            h.Log.ConsoleError = problems;
            h.Log.ToConsole = true;
            if (start == TourStart.PreSeeded)
            {
                h.MakeCurrent();
                Prefs.SetString(UserData.Key, new UserData { firstTutorial = false }.ToJson());
            }
        }, options: new GameOptions { Autoplay = true, Tour = true }, firstStart: start == TourStart.FirstStart, seed: seed);
        var bot = g.Host.Scene.FindObjectOfType<AutoPlayer>()!;
        int minMoney = int.MaxValue;
        g.RunUntil(() => { if (g.UI.BootDone) minMoney = Math.Min(minMoney, g.GM.Money); return false; }, Seconds);
        MinMoney = minMoney;
        Pressed = new HashSet<string>(bot.Pressed, StringComparer.Ordinal);
        ScreensSeen = new HashSet<string>(bot.ScreensSeen, StringComparer.Ordinal);
        Misses = bot.Misses.ToList();
        Laps = bot.Laps;
        LastStep = bot.CurrentStep;
        Problems = problems.ToString();
        Events = g.Events();
        g.Host.MakeCurrent();
        var save = UserData.FromJson(Prefs.GetString(UserData.Key, ""), out var problem);
        if (save == null || problem != null) throw new InvalidOperationException($"{this}: the saved record does not load: {problem}");
        Save = save;
    }

    public override string ToString() => $"{Start} tour, seed {Seed}";

    /// <summary>The button_name of every button_click logged.</summary>
    public HashSet<string> ClickedButtons() => Events.Where(e => e.Name == "button_click").Select(e => e.Params[0].Value).ToHashSet();

    /// <summary>Fails with each miss named when the tour gave up on any press or wait.</summary>
    public void AssertNoMiss() => Assert.True(Misses.Count == 0, $"{this} missed:\n" + string.Join("\n", Misses));
}
