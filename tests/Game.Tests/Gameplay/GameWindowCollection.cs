using MergeRoll.Engine;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>A process has one window, and opening it again and again makes the virtual display drop
/// connections now and then: the game's window tests share one, and run apart from every other class.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameWindowCollection : ICollectionFixture<GameWindow>
{
    public const string Name = "Game window";
}

/// <summary>The shared window, or none without a display (the checks are then left out).</summary>
public sealed class GameWindow : IDisposable
{
    public RaylibBackend? Window { get; } =
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : new RaylibBackend(540, 960, "Merge Roll looks", vsync: false);

    public void Dispose() => Window?.Dispose();
}
