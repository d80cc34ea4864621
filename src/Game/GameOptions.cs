using MergeRoll.Game.Services;

namespace MergeRoll.Game;

/// <summary>How the App starts the game.</summary>
public sealed class GameOptions
{
    /// <summary>A built-in player starts runs, steers, taps the speed bar and leaves the result screens.</summary>
    public bool Autoplay { get; set; }
    /// <summary>Render quality for this run instead of the stored one: 0 automatic, or 100, 75, 50 percent.</summary>
    public int? Quality { get; set; }

    public const int DefaultFrameRate = 60;
    /// <summary>Frames a second the game holds to; 0 draws them as fast as the machine can (for measuring).</summary>
    public int FrameRate { get; set; } = DefaultFrameRate;

    /// <summary>Where the remote configuration comes from (an http(s) address or a JSON file); overrides
    /// the data folder's setting.</summary>
    public string? RemoteConfig { get; set; }

    /// <summary>Where analytics are posted (an http(s) address); overrides the data folder's setting.</summary>
    public string? AnalyticsCollector { get; set; }

    /// <summary>How long a remote-configuration fetch may take before it counts as failed.</summary>
    public TimeSpan RemoteConfigTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Added to the wall clock the daily rules read (try tomorrow's reward or the 48-hour reset by hand).</summary>
    public TimeSpan ClockShift { get; set; }

    /// <summary>With <see cref="Autoplay"/>: the player tours every screen and button over the session.</summary>
    public bool Tour { get; set; }

    /// <summary>Shows the developer buttons (the settings card's jump to level 51); the tour turns it on,
    /// since it presses them.</summary>
    public bool Developer { get; set; }

    /// <summary>The ad simulator's behaviour from the command line; null reads the data folder's setting.</summary>
    public AdSimulatorMode? AdsMode { get; set; }
}
