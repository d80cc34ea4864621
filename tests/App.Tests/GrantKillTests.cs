using System.Diagnostics;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Storage;
using MergeRoll.Game.Core;

namespace MergeRoll.App.Tests;

/// <summary>A purchase and a daily claim made by a real game process, killed at each disk sync of the grant in
/// turn: what reaches the disk is the whole state before the grant or the whole state after it.</summary>
public sealed class GrantKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("grantkill-").FullName;
    private static readonly string Tool = Path.Combine(AppContext.BaseDirectory, "MergeRoll.GrantTorture.dll");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string, string> Grants => new()
    {
        // grant, the state before, the state after: coins, skins bought, equipped skin, owned flags 1 to 8
        { "purchase", "10000 0 0 --------", "6000 1 2 -x------" },
        // grant, before, after: coins, streak, whether a claim time is stored
        { "claim", "10000 0 none", "11000 1 stored" },
    };

    [StraceTheory]
    [MemberData(nameof(Grants))]
    public void A_grant_killed_at_each_of_its_disk_syncs_leaves_the_whole_state_before_or_after(string grant, string before, string after)
    {
        Assert.True(File.Exists(Tool), $"missing {Tool}");
        Assert.True(File.Exists(StraceTheoryAttribute.Path), "this test needs strace to stop the game at a disk sync");
        string seed = Path.Combine(_dir, "seed");
        Directory.CreateDirectory(seed);
        using (var store = KeyValueStore.Open(Path.Combine(seed, "save.db"), new Log { ToConsole = false }))
        {
            store.SetString(UserData.Key, new UserData { money = 10000, firstOpen = false, firstTutorial = false }.ToJson());
            store.Flush();
        }
        Assert.Equal(before, State(seed, grant));

        // A first run, traced, finds the grant's syncs among the boot's: the ones between its two markers.
        string dry = Round(seed, "dry");
        string trace = Path.Combine(_dir, "dry.trace");
        var (code, output) = Child(dry, grant, "-o", trace, "-e", "trace=fsync,%lstat");
        Assert.True(code == 0, $"the grant run failed ({code}): {output}");
        Assert.Equal(after, State(dry, grant));
        var (first, count) = GrantSyncs(File.ReadAllLines(trace));
        Assert.True(count >= 1, "the grant made no disk sync");

        var seen = new List<string>();
        for (int n = first; n < first + count; n++)
        {
            string round = Round(seed, "kill" + n);
            (code, output) = Child(round, grant, "-o", "/dev/null", "-e", $"inject=fsync:signal=KILL:when={n}");
            Assert.True(code != 0, $"sync {n} did not stop the game: {output}");
            string state = State(round, grant);
            Assert.True(state == before || state == after, $"killed at sync {n} of the grant's {first}..{first + count - 1}: {state}");
            seen.Add(state);
        }
        // The grant's last sync makes it durable; none before it leaves a part of it.
        Assert.Equal(after, seen[^1]);
    }

    // A copy of the seeded save folder for one run.
    private string Round(string seed, string name)
    {
        string dir = Path.Combine(_dir, name);
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(seed)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }

    private static (int Code, string Output) Child(string dir, string grant, params string[] strace)
    {
        var psi = new ProcessStartInfo("strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-f" }.Concat(strace).Concat(new[] { "dotnet", Tool, dir, grant })) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 120 s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // Numbers (counted from 1, as the injection counts them) of the game thread's syncs between the markers.
    private static (int First, int Count) GrantSyncs(string[] trace)
    {
        string? main = null;
        int syncs = 0, first = 0;
        foreach (var line in trace)
        {
            string pid = line.Split(' ', 2)[0];
            main ??= pid;
            if (line.Contains("grant-begins", StringComparison.Ordinal)) first = syncs + 1;
            else if (line.Contains("grant-ends", StringComparison.Ordinal))
            {
                Assert.True(first > 0, "the trace has no start marker");
                return (first, syncs + 1 - first);
            }
            else if (line.Contains(" fsync(", StringComparison.Ordinal))
            {
                Assert.True(pid == main, $"a sync on another thread ({line}); the injection counts per thread");
                syncs++;
            }
        }
        Assert.Fail("the trace has no end marker");
        return default;
    }

    // What a restart would read of the grant's values.
    private static string State(string dir, string grant)
    {
        using var store = KeyValueStore.Open(Path.Combine(dir, "save.db"), new Log { ToConsole = false });
        var data = UserData.FromJson(store.GetString(UserData.Key), out var problem) ?? throw new InvalidOperationException(problem);
        Assert.Null(problem);
        if (grant == "claim") return $"{data.money} {data.currentStreak} {(data.lastClaimTime.Length > 0 ? "stored" : "none")}";
        var flags = string.Concat(Enumerable.Range(1, 8).Select(i => store.GetInt("SaveSkinBought" + i) == 1 ? 'x' : '-'));
        return $"{data.money} {data.totalSkin} {data.usedSkin} {flags}";
    }
}
