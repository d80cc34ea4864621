namespace MergeRoll.Game.UI;

/// <summary>A screen's button that leaves the screen or grants something acts once per opening of the
/// screen: a quick second tap lands while the screen is still closing and must do nothing.</summary>
public struct OncePerOpening
{
    private bool _taken;

    /// <summary>True the first time after the screen opened; false after that.</summary>
    public bool Take()
    {
        if (_taken) return false;
        _taken = true;
        return true;
    }

    /// <summary>Whether the action has run since the screen opened.</summary>
    public readonly bool Taken => _taken;

    /// <summary>The screen opened (again).</summary>
    public void Reset() => _taken = false;
}
