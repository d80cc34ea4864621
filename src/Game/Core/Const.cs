/*
 * Holds fixed resource prefixes and totals; GameManager builds its stage paths from them and
 * bounds its stage choice by them.
 */
namespace MergeRoll.Game.Core;

/// <summary>Resource path prefixes and the counts that go with them. Paths are joined by plain concatenation.</summary>
public static class Const
{
    public static readonly string UI_PATH = "Prefabs/UI/";
    public static readonly string SFX_PATH = "Audio/SFX/";
    public static readonly string BGM_PATH = "Audio/BGM/";
    public static readonly string PARTICLE_PATH = "Prefabs/VFX/";
    /// <summary>
    /// Ends without a slash because the stage number follows directly, unpadded: stage 7 loads from
    /// "Prefabs/Stages/Stage7".
    /// </summary>
    public static readonly string STAGE_PATH = "Prefabs/Stages/Stage";
    public static readonly string BONUS_PATH = "Prefabs/Stages/Bonus/Bonus";
    public static readonly string ENVIRONMENT_PATH = "Prefabs/Environment/Idle_Game/Environment/";
    public static readonly string ENVIRONMENT_PATH_OUTSIDE = "Prefabs/Environment/Outside/";
    public static readonly string ITEM_PATH = "Prefabs/Items/";
    public static readonly string BASE_PATH = "Prefabs/Bases/";
    public static readonly string FOOD_VISUAL_PATH = "Visual/";

    public static readonly int TOTAL_SFX = 20;
    public static readonly int TOTAL_BGM = 3;
    /// <summary>
    /// Stages count from 1 up to and including this. The search for a loadable stage wraps here:
    /// one past stage 50 gives (50 - 1 + 1) % 50 + 1 = 1. Raising it needs a stage resource for
    /// each added number.
    /// </summary>
    public static readonly int TOTAL_LEVEL = 50;
    public static readonly int TOTAL_BONUS_LEVEL = 30;
    public static readonly int SAMPLE_SIZE = 1024;
    public static readonly int TOTAL_BGCOLOR = 6;
    public static readonly int TOTAL_COLOR = 8;
    public static readonly int MAX_ENVIRONMENT = 30;
}
