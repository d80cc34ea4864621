/*
 * Checks how resources are found by path, through registered providers, path prefixes and files
 * under a content folder, and what happens when a load fails. Tests that need files create a
 * temporary folder with TempContent, point ContentRoot at it and delete it in a finally block.
 * Failed loads are judged by a null result together with the warnings in the host's log. The
 * asynchronous tests step frames by hand to show when a request completes.
 */
using System.Collections;
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;

// Not ".Resources": that namespace would hide the Resources class from every test namespace.
namespace MergeRoll.Engine.Tests.ResourceLoading;

public class ResourceTests
{
    private sealed class Clip { public string File = ""; }

    /// <summary>
    /// Handles .wav files without opening them: the clip only records which file was picked, and
    /// Loads counts the calls so that caching can be seen.
    /// </summary>
    private sealed class ClipLoader : IFileLoader
    {
        public int Loads;
        public Type ResourceType => typeof(Clip);
        public IReadOnlyList<string> Extensions { get; } = new[] { ".wav" };
        public object? Load(string file, string resourcePath) { Loads++; return new Clip { File = file }; }
    }

    /// <summary>
    /// An empty component, there only so that a test can start a coroutine on it.
    /// </summary>
    private sealed class Runner : Component { }

    /// <summary>The content folder, the clip loader, one registered text and a stage prefix that finds nothing.</summary>
    private static ResourceManager WithNoStages(TestHost t, string dir)
    {
        var res = t.Host.Resources;
        res.ContentRoot = dir;
        res.AddFileLoader(new ClipLoader());
        res.Register("Data/Answer", () => "forty-two");
        // A prefix handler that returns null says it has nothing for the path, which must end as
        // "not found".
        res.RegisterPrefix("Prefabs/Stages/Stage", _ => null);
        return res;
    }

    private static string TempContent()
    {
        // The fresh GUID keeps tests that run at the same time out of each other's folders. The
        // caller has to delete the folder.
        var dir = Path.Combine(Path.GetTempPath(), "mr-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Audio"));
        File.WriteAllText(Path.Combine(dir, "Audio", "Click.wav"), "RIFF");
        Directory.CreateDirectory(Path.Combine(dir, "Config"));
        File.WriteAllText(Path.Combine(dir, "Config", "Tuning.json"), "{\"speed\":3}");
        return dir;
    }

    [Fact]
    public void LoadsByPathFromProvidersPrefixesAndFiles()
    {
        using var t = new TestHost();
        var dir = TempContent();
        try
        {
            var res = t.Host.Resources;
            res.ContentRoot = dir;
            var loader = new ClipLoader();
            res.AddFileLoader(loader);
            res.Register("Data/Answer", () => "forty-two");
            // Only paths ending in 9 give null, so Stage3 yields a template whose Path is the full
            // path asked for.
            res.RegisterPrefix("Prefabs/Stages/Stage", path => path.EndsWith("9", StringComparison.Ordinal) ? null : new Template(path, () => new GameObject(path)));

            Assert.Equal("forty-two", Resources.Load<string>("Data/Answer"));
            Assert.Equal("Prefabs/Stages/Stage3", res.Load<Template>("Prefabs/Stages/Stage3")!.Path);
            Assert.EndsWith(Path.Combine("Audio", "Click.wav"), res.Load<Clip>("Audio/Click")!.File);
            // With the line before, this makes three loads of one path, yet the loader ran once:
            // later loads return the same cached object.
            Assert.Same(res.Load<Clip>("Audio/Click"), res.Load<Clip>("Audio/Click"));
            Assert.Equal(1, loader.Loads);
            // No loader for .json is added here; the manager turns such a file into a TextAsset by
            // itself.
            Assert.Contains("\"speed\":3", res.Load<TextAsset>("Config/Tuning")!.Text);
            Assert.DoesNotContain(t.Host.Log.Recent, l => l.Level == LogLevel.Warning);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("Nowhere/Thing", "not found")]
    [InlineData("Prefabs/Stages/Stage9", "not found")]
    [InlineData("Data/Answer", "is a String, not a Template")]
    [InlineData("Audio/Click", "is a Clip, not a Template")]
    [InlineData("../Audio/Click", "not a plain relative path")]
    [InlineData("/etc/passwd", "not a plain relative path")]
    [InlineData("", "empty")]
    public void WhatIsMissingOrOfAnotherTypeGivesNullAndOneWarning(string path, string message)
    {
        using var t = new TestHost();
        var dir = TempContent();
        try
        {
            var res = WithNoStages(t, dir);

            // Each case asks for a Template, so the text and the clip exist but are of the wrong
            // type. Missing, mistyped and malformed paths all give null and differ only in the
            // warning.
            Assert.Null(res.Load<Template>(path));
            var warnings = t.Host.Log.Recent.Where(l => l.Level == LogLevel.Warning).ToList();
            Assert.Single(warnings);
            Assert.Contains(message, warnings[0].Text);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("Nowhere/Thing", false)]
    [InlineData("Prefabs/Stages/Stage9", false)]
    [InlineData("Data/Answer", true)]
    [InlineData("Audio/Click", true)]
    [InlineData("../Audio/Click", true)]
    public void ALookupOnPurposeIsQuietAboutNothingThereButNotAboutAWrongOrBadResource(string path, bool warns)
    {
        using var t = new TestHost();
        var dir = TempContent();
        try
        {
            var res = WithNoStages(t, dir);

            // TryLoad takes absence as a normal answer and stays quiet. A resource of another type
            // or a path that climbs out of the folder still points to a mistake, so it logs its
            // one warning.
            Assert.Null(res.TryLoad<Template>(path));
            Assert.Equal(warns ? 1 : 0, t.Host.Log.Recent.Count(l => l.Level == LogLevel.Warning));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void FailingProviderIsAWarningNotACrash()
    {
        using var t = new TestHost();
        // Registering does not run the provider; it throws during Load, which turns the exception
        // into null and logs its message.
        t.Host.Resources.Register("Broken", () => throw new IOException("disk on fire"));
        Assert.Null(t.Host.Resources.Load<string>("Broken"));
        Assert.True(t.Host.Log.Contains("disk on fire"));
    }

    [Fact]
    public void AsyncLoadCompletesNoSoonerThanTheNextPhysicsStep()
    {
        using var t = new TestHost();
        t.Host.Resources.Register("Data/Answer", () => "forty-two");
        t.Frame();
        // Stopping game time stops the physics steps, so the five frames below pass without
        // completing the request. This shows that it waits for a step and not just for a frame.
        t.Host.Time.TimeScale = 0;
        var req = Resources.LoadAsync<string>("Data/Answer");
        Assert.False(req.IsDone);
        t.Frames(5);
        Assert.False(req.IsDone);

        t.Host.Time.TimeScale = 1;
        ResourceRequest? completed = null;
        // The handler is attached while the request is still pending; the frame with a step then
        // sets IsDone and calls it with the same request.
        req.Completed += r => completed = r;
        t.FrameWithStep();
        Assert.True(req.IsDone);
        Assert.Same(req, completed);
        Assert.Equal("forty-two", req.Asset);
    }

    [Fact]
    public void RoutineCanWaitForAnAsyncLoadAndMistypedLoadsGiveNull()
    {
        using var t = new TestHost();
        t.Host.Resources.Register("Data/Answer", () => "forty-two");
        // Starting from a value other than null lets the last check tell a routine that resumed
        // with a null asset from one that never got past its wait.
        object? got = "unset";
        IEnumerator Body()
        {
            // The registered value is a string, so asking for a Template must still complete the
            // request, with a null asset and a warning; otherwise the routine would wait forever.
            var req = Resources.LoadAsync<Template>("Data/Answer");
            yield return req;
            got = req.Asset;
        }
        new GameObject("R").AddComponent<Runner>().StartCoroutine(Body());
        t.Frames(5);
        Assert.Null(got);
        Assert.True(t.Host.Log.Contains("is a String, not a Template"));
    }
}
