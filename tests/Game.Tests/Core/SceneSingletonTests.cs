/*
 * Checks how SceneSingleton finds or makes the instance it hands out, with an empty component as
 * its subject. Instance looks in the current game's scene: it creates an object if there is none,
 * takes a lone one as it stands, and picks and marks one of several. Once an instance has been
 * destroyed, it gives null. That state is kept per game.
 */
using MergeRoll.Engine.Core;
using MergeRoll.Game.Core;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Core;

/// <summary>
/// Also serves the PreLoader tests as a component to look up.
/// </summary>
public sealed class ProbeManager : SceneSingleton<ProbeManager> { }

public sealed class SceneSingletonTests
{
    [Fact]
    public void With_none_in_the_scene_one_is_created_named_after_the_type_and_then_reused()
    {
        using var h = FlowGame.Bare();
        var first = ProbeManager.Instance;
        Assert.NotNull(first);
        Assert.Equal("(singleton) ProbeManager", first!.GameObject.Name);
        Assert.True(first.GameObject.DontDestroyOnLoad);
        Assert.Same(first, ProbeManager.Instance);
        Assert.Single(h.Host.Scene.FindObjectsOfType<ProbeManager>());
    }

    [Fact]
    public void A_single_one_in_the_scene_is_used_unchanged()
    {
        using var h = FlowGame.Bare();
        var placed = new GameObject("Managers").AddComponent<ProbeManager>();
        Assert.Same(placed, ProbeManager.Instance);
        Assert.Equal("Managers", placed.GameObject.Name);
        Assert.False(placed.GameObject.DontDestroyOnLoad);
    }

    [Fact]
    public void With_two_in_the_scene_one_of_them_is_returned_and_marked()
    {
        using var h = FlowGame.Bare();
        var a = new GameObject("A").AddComponent<ProbeManager>();
        var b = new GameObject("B").AddComponent<ProbeManager>();
        var got = ProbeManager.Instance;
        Assert.True(ReferenceEquals(got, a) || ReferenceEquals(got, b));
        Assert.True(got!.GameObject.DontDestroyOnLoad);
        // The one not chosen stays in the scene; asking for the instance removes no duplicates.
        Assert.Equal(2, h.Host.Scene.FindObjectsOfType<ProbeManager>().Length);
    }

    [Fact]
    public void After_one_is_destroyed_nothing_is_handed_out_even_if_another_exists()
    {
        using var h = FlowGame.Bare();
        var a = new GameObject("A").AddComponent<ProbeManager>();
        new GameObject("B").AddComponent<ProbeManager>();
        GameObject.Destroy(a.GameObject);
        // A frame runs before the flag is read, so that the destruction has been carried out by
        // then.
        h.RunFrames(1);
        Assert.True(ProbeManager.applicationIsQuitting);
        Assert.Null(ProbeManager.Instance);
    }

    [Fact]
    public void Each_game_has_its_own_instance()
    {
        using var a = FlowGame.Bare();
        var inA = ProbeManager.Instance;
        using (var b = FlowGame.Bare())
        {
            var inB = ProbeManager.Instance;
            Assert.NotSame(inA, inB);
            Assert.Same(b.Host.Scene, inB!.GameObject.Scene);
        }
        // The static members answer for the current host, so the first game has to be made current
        // before its instance can be compared.
        a.Host.MakeCurrent();
        Assert.Same(inA, ProbeManager.Instance);
        Assert.False(ProbeManager.applicationIsQuitting);
    }
}
