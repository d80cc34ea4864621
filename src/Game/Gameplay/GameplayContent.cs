using MergeRoll.Engine.Assets;
using MergeRoll.Game.Core;
using MergeRoll.Game.Gameplay.Looks;
using MergeRoll.Game.Gameplay.Stages;

namespace MergeRoll.Game.Gameplay;

/// <summary>Everything the track needs from the resources and the scene: the stage loader, the ball
/// and skin templates, the coin display, and the game manager's ball wiring.</summary>
public static class GameplayContent
{
    public static void Register(ResourceManager resources)
    {
        StageLoader.Register(resources);
        BallLooks.Register(resources);
        resources.RegisterTemplate(Const.PARTICLE_PATH + CountBall.CoinRewardName, CoinRewardLooks.Build);
    }

    /// <summary>Fills the manager's designer-set ball fields: colours, skins and the finish copy.</summary>
    public static void Dress(GameManager gm)
    {
        gm.ballMaterials = BallLooks.CreateMaterials();
        gm.skins = BallLooks.CreateSkinTemplates();
        gm.duplicateBall = BallLooks.DuplicateTemplate();
    }
}
