using MergeRoll.Engine;

namespace MergeRoll.Game;

/// <summary>A day of the login ladder. The coins it pays come from <see cref="UIDaily.LoginRewards"/>; this
/// field only labels the button.</summary>
public class DailyButton : Component
{
    public int reward;
}
