/*
 * Checks the PreLoader routines, which fetch a resource by its path and hand the result to a
 * callback. Each test registers a resource on the host or leaves the path empty, starts the
 * routine on the host's Routines and then runs simulated time, since nothing arrives during the
 * call itself. Load makes an instance from a template, LoadRaw gives the template and LoadAudio a
 * clip. A path that is missing or of the wrong type still ends in one callback, with null.
 */
using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Audio;
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

public sealed class PreLoaderTests
{
    private const string ScreenPath = "Prefabs/UI/Probe";

    /// <summary>
    /// The local offset lets a test tell whether an instance kept its place relative to its parent.
    /// </summary>
    private static void RegisterScreen(EngineHost host, bool activeInTemplate = true) =>
        host.Resources.RegisterTemplate(ScreenPath, () =>
        {
            var root = new GameObject("Probe");
            root.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
            root.SetActive(activeInTemplate);
            return root;
        });

    [Fact]
    public void The_callback_sees_the_template_state_and_the_instance_gets_the_asked_state_right_after()
    {
        using var h = FlowGame.Bare();
        RegisterScreen(h.Host);
        var parent = new GameObject("Canvas");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        GameObject? got = null;
        int calls = 0;
        bool activeInCallback = false;
        // The template is active but the load asks for an inactive instance, so the two states can
        // be told apart: the callback still sees the first, and the second is set once it has
        // returned.
        h.Host.Routines.Start(null, PreLoader.Load(ScreenPath, go => { calls++; got = go; activeInCallback = go!.ActiveSelf; }, parent.Transform, false));
        h.RunFor(0.5);
        Assert.Equal(1, calls);
        Assert.True(activeInCallback);
        Assert.False(got!.ActiveSelf);
        Assert.Same(parent.Transform, got.Transform.Parent);
        // The parent's (10, 0, 0) plus the template's local (1, 2, 3) gives (11, 2, 3), so the
        // offset is taken as local under the new parent.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), got.Transform.Position);
    }

    [Fact]
    public void Even_a_resource_available_at_once_arrives_only_after_a_physics_step()
    {
        using var h = FlowGame.Bare();
        RegisterScreen(h.Host);
        double? arrivedAtStep = null;
        double startStep = h.Host.Time.FixedTime;
        Time.TimeScale = 0; // no physics steps at all
        h.Host.Routines.Start(null, PreLoader.Load(ScreenPath, _ => arrivedAtStep = h.Host.Time.FixedTime));
        // Frames go on for a whole second here, so the null below shows that the loader waits for
        // physics steps and not for frames.
        h.RunFor(1);
        Assert.Null(arrivedAtStep);

        Time.TimeScale = 1;
        h.RunFor(0.5);
        // Step 1: the loader polls (not done yet), then the request completes. Step 2: the loader takes the
        // result and waits one more step. Step 3: the callback.
        Assert.NotNull(arrivedAtStep);
        Assert.Equal(startStep + 3 * GameClock.FixedDeltaTime, arrivedAtStep!.Value, 5);
    }

    [Fact]
    public void The_raw_load_hands_over_the_template_and_get_finds_components()
    {
        using var h = FlowGame.Bare();
        RegisterScreen(h.Host);
        Template? raw = null;
        h.Host.Routines.Start(null, PreLoader.LoadRaw(ScreenPath, t => raw = t));
        h.RunFor(0.2);
        // The callback gets the registered template, which knows its path, and not an object made
        // from it.
        Assert.Equal(ScreenPath, raw!.Path);
        var go = new GameObject("x");
        var probe = go.AddComponent<ProbeManager>();
        Assert.Same(probe, PreLoader.Get<ProbeManager>(go));
        // A missing component and a missing object both give null, so callers need no check of the
        // object first.
        Assert.Null(PreLoader.Get<Chronos>(go));
        Assert.Null(PreLoader.Get<Chronos>(null));
    }

    [Fact]
    public void Audio_clips_load_as_clips_and_a_clip_path_given_to_the_template_load_counts_as_missing()
    {
        using var h = FlowGame.Bare();
        const string path = "Audio/SFX/Click";
        var clip = new AudioClip("Click", new short[441], 1, 44100);
        // Both routines ask for this one path. LoadAudio gets the very same clip back, while Load
        // expects a template there, calls back with null and warns.
        h.Host.Resources.Register(path, () => clip);
        AudioClip? gotClip = null;
        var gotObjects = new List<GameObject?>();
        var clipCalls = 0;
        h.Host.Routines.Start(null, PreLoader.LoadAudio(path, c => { clipCalls++; gotClip = c; }));
        h.Host.Routines.Start(null, PreLoader.Load(path, go => gotObjects.Add(go)));
        h.RunFor(0.5);
        Assert.Equal(1, clipCalls);
        Assert.Same(clip, gotClip);
        Assert.Equal(new GameObject?[] { null }, gotObjects);
        Assert.Contains("This Path: Audio/SFX/Click may not be found, therefore return null", h.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_mistyped_path_calls_back_once_with_nothing_and_warns(bool mistyped)
    {
        using var h = FlowGame.Bare();
        const string path = "Audio/SFX/Click";
        // One case leaves the path empty, the other puts a TextAsset there. For the second, only
        // warnings that start with "This Path" are compared below, so others may appear; for the
        // first, the whole warning list must be that single line.
        if (mistyped) h.Host.Resources.Register(path, () => new TextAsset(path, "not a template"));
        var results = new List<GameObject?>();
        h.Host.Routines.Start(null, PreLoader.Load(path, go => results.Add(go), true));
        h.RunFor(0.5);
        Assert.Equal(new GameObject?[] { null }, results);
        // One line says it; the engine adds no second "not found" of its own.
        Assert.Equal(new[] { "This Path: Audio/SFX/Click may not be found, therefore return null" },
            mistyped ? h.Lines(LogLevel.Warning).Where(l => l.StartsWith("This Path", StringComparison.Ordinal)) : h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Without_debug_logging_a_missing_path_still_calls_back_but_writes_nothing()
    {
        using var h = FlowGame.Bare();
        // The switch silences the warning alone; a caller waiting for the callback still gets its
        // answer.
        MDL.isDebugBuild = false;
        int calls = 0;
        h.Host.Routines.Start(null, PreLoader.Load("Prefabs/UI/None", _ => calls++));
        h.RunFor(0.5);
        Assert.Equal(1, calls);
        Assert.DoesNotContain(h.Lines(LogLevel.Warning), l => l.StartsWith("This Path", StringComparison.Ordinal));
    }
}
