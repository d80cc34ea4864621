using MergeRoll.Engine.Core;

namespace MergeRoll.Game.Services;

/// <summary>Ties the background sender's life to the game's: it stops when the game closes.</summary>
public sealed class AnalyticsDelivery : Component
{
    public AnalyticsCollector? Collector { get; set; }

    protected override void OnDestroy()
    {
        Collector?.Dispose();
        Collector = null;
    }
}
