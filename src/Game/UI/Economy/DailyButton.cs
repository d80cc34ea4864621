using MergeRoll.Engine.Core;

namespace MergeRoll.Game.UI.Economy;

/// <summary>A day of the login ladder. The coins it pays come from <see cref="UIDaily.LoginRewards"/>; this
/// field only labels the button.</summary>
public class DailyButton : Component
{
    public int reward;
}
