using System.Globalization;

namespace MergeRoll.Game.UI;

/// <summary>The object names of the game's controls, one name to one control across every screen: the built-in
/// player, the tour, the tests and the tools find a control by its name. The analytics "button_name" values are
/// their own words and stay as the catalogue spells them.</summary>
public static class ButtonNames
{
    // Menu
    public const string Start = "start";
    public const string Upgrade = "upgrade";
    public const string VideoUpgrade = "rv_upgrade";
    public const string Settings = "setting";
    public const string Shop = "shop";
    public const string Daily = "daily";

    // First start and the how-to overlay
    public const string IntroNext = "intro_next";
    public const string IntroPlay = "intro_play";
    public const string TutorialClose = "tutorial_close";

    // Run and pause
    public const string Pause = "pause";
    public const string PauseSound = "pause_sound";
    public const string PauseMusic = "pause_music";
    public const string PauseVibration = "pause_vibration";
    public const string Resume = "resume";
    public const string Home = "home";

    // Leave card
    public const string Quit = "quit";
    public const string Cancel = "cancel";

    // Settings card
    public const string Sound = "sound";
    public const string Music = "music";
    public const string Vibration = "vibration";
    public const string Quality = "quality";
    public const string CloseSettings = "close_setting";
    public const string JumpLevel = "jump_51";

    // Results
    public const string WatchAds = "WatchAds";
    public const string ContinueWin = "ContinueWin";
    public const string Retry = "Retry";
    public const string ContinueLose = "Continue";
    public const string Revive = "Revive";
    public const string NoThanks = "NoThanks";

    // Shop
    public const string ShopHome = "shop_home";
    public const string ShopPrevious = "shop_prev";
    public const string ShopNext = "shop_next";
    public const string BuySkin = "buy_skin";
    public const string GetCoins = "get_coins";

    // Daily
    public const string DailyClose = "daily_close";
    public const string DailyLogin = "daily_login";
    public const string DailyChallenge = "daily_challenge";

    // Skin progress
    public const string GetSkin = "get_skin";
    public const string ContinueProgress = "continue_progress";
    public const string SkipSkin = "skip_skin";

    // Ad cards
    public const string AdClose = "AdClose";
    public const string VideoClose = "VideoClose";
    public const string Banner = "Banner";

    /// <summary>The shop's tile of a skin.</summary>
    public static string Skin(int id) => "skin_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The login ladder's tile of a day, from 1.</summary>
    public static string Day(int day) => "day_" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>The claim button of a challenge row, from 0.</summary>
    public static string ClaimChallenge(int slot) => "claim_challenge_" + slot.ToString(CultureInfo.InvariantCulture);
}
