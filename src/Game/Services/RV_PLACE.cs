namespace MergeRoll.Game.Services;

/// <summary>Where a rewarded video was asked for; goes into analytics only, the service shows its default placement.</summary>
public enum RV_PLACE
{
    UPGRADE = 0,
    REVIVE = 1,
    GET_COIN = 2,
    MULTIPLY = 3,
    PRESTIGE = 4,
    GET_SKIN = 5,
}
