using System.Collections;

namespace MergeRoll.Game.Bot;

/// <summary>One named stretch of the built-in player's tour: a routine that reaches some screens and
/// presses some buttons through <see cref="AutoPlayer"/>'s pointer helpers, then ends.</summary>
public sealed record TourStep(string Name, Func<AutoPlayer, IEnumerator> Run);
