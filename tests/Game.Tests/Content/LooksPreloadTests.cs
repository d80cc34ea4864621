using MergeRoll.Engine.Assets;
using MergeRoll.Engine.Core;
using MergeRoll.Engine.Rendering;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Content;

/// <summary>The materials the boot hands the window to draw out of sight cover everything a stage, a ball or a
/// skin is built with: each built material has one in the list with its texture and its shading terms, so no
/// late stage or skin compiles shader code or uploads a texture in play.</summary>
public sealed class LooksPreloadTests
{
    private static (Texture?, bool, bool, bool, bool) Drawn(Material m) => (m.Texture, m.Unlit, m.Transparent, m.Specular > 0f, m.Rim > 0f);

    [Fact]
    public void Every_material_of_the_stages_balls_and_skins_is_like_one_the_boot_prepares()
    {
        var prepared = AllLooks.Materials().Select(Drawn).ToHashSet();
        using var g = new FlowGame().Booted();
        var paths = Enumerable.Range(1, Const.TOTAL_LEVEL).Select(n => Const.STAGE_PATH + n)
            .Concat(Enumerable.Range(0, BallLooks.SkinCount).Select(n => BallLooks.SkinPath + n))
            .Append(BallLooks.BallPath).Append(BallLooks.DuplicatePath);
        foreach (var path in paths)
        {
            var built = g.Host.Resources.Load<Template>(path)!.Instantiate();
            foreach (var r in built.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.Material is { } m)
                    Assert.True(prepared.Contains(Drawn(m)), $"{path}: '{m.Name}' ({r.GameObject.Name}) is like no material the boot prepares");
            GameObject.Destroy(built);
        }
        // The number colours a ball takes as it merges.
        Assert.All(BallLooks.Materials, m => Assert.Contains(Drawn(m), prepared));
    }
}
