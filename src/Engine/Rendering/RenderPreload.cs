using MergeRoll.Engine.Core;

namespace MergeRoll.Engine.Rendering;

/// <summary>What the game will draw later (other stages, skins, the finish), handed over early: the window draws
/// each material once out of sight while a screen hides the view, a few frames apart, so its shader code is
/// compiled and its texture is up before it first shows. Headless nothing draws, so nothing is kept.</summary>
public static class RenderPreload
{
    /// <summary>Adds materials for the current host; one already waiting is not added twice.</summary>
    public static void Add(IEnumerable<Material> materials)
    {
        var host = EngineHost.Current;
        if (host.Backend.IsHeadless) return;
        var upcoming = RenderWorld.For(host).Upcoming;
        foreach (var m in materials)
            if (!upcoming.Contains(m)) upcoming.Add(m);
    }
}
