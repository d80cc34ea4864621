namespace MergeRoll.Game.Gameplay;

/// <summary>One-shot sounds; the value indexes the loaded clips.</summary>
public enum SFX
{
    ACCEPT = 0, BUY = 1, COIN = 2, DECLINE = 3, WIN = 4, LOSE = 5, BALL_COLLIDE = 6, FINISH = 7, MERGE = 8,
    SPIKE = 9, UPGRADE = 10, FINISH_CHEER = 11, RANDOM = 12, GETSKIN = 13, SPLASH = 14, LAUNCH_PAD = 15,
    NOTIFICATION = 16, CAR = 17, BURST = 18, BOOST = 19,
}
