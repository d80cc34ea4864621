namespace MergeRoll.Game.UI;

/// <summary>Screen states of the game.</summary>
public enum UISTATE
{
    MENU = 0, LEAVE = 1, SONGSELECT = 2, INGAME = 3, SETTINGS = 4, WIN = 5, LOSE = 6, SHOP = 7, PAUSE = 8,
    REVIVE = 9, PRESTIGE = 10, PROGRESS_SKIN = 11, DAILY = 12,
}
