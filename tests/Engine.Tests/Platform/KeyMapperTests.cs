/*
 * Checks how KeyMapper turns key masks, pad buttons and a stick position into one frame's
 * InputSnapshot. Map runs a mapper once on an empty snapshot, and a table of cases compares the
 * steering, focus move and submit that come out. The mapper remembers the stick between calls, so
 * the table gives each case a new one, while the last test feeds a single mapper a sequence whose
 * order matters.
 */
using System.Numerics;
using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Platform;

/// <summary>Keys and a gamepad into the frame's steering, focus moves, presses, back and pause.</summary>
public class KeyMapperTests
{
    private static InputSnapshot Map(KeyMapper m, int pressed = 0, int held = 0, bool shift = false, PadButtons padPressed = PadButtons.None,
        PadButtons padHeld = PadButtons.None, Vector2 stick = default)
    {
        var s = new InputSnapshot();
        m.Apply(ref s, pressed, held, shift, padPressed, padHeld, stick);
        return s;
    }

    /// <summary>
    /// ORs the bits of the keys into one mask, so order and repeats make no difference, and no keys
    /// give 0.
    /// </summary>
    private static int Keys(params Key[] keys) => keys.Aggregate(0, (mask, k) => mask | KeyMapper.Bit(k));

    /// <summary>
    /// Steering follows keys that are held or just pressed, while focus and submit need a fresh
    /// press. Stick and keys are judged apart: with Left held and the stick pushed right, steering
    /// is -1 yet the focus moves by 1. A stick at 0.6 steers 0.5, which fits a dead zone of 0.2
    /// with the rest stretched to full range: (0.6 - 0.2) / 0.8.
    /// </summary>
    public static TheoryData<string, InputSnapshot, float, int, bool> Cases => new()
    {
        // name, snapshot, steer, focus move, submit
        { "right held", Map(new(), held: Keys(Key.Right)), 1f, 0, false },
        { "right tapped within the frame", Map(new(), pressed: Keys(Key.Right)), 1f, 1, false },
        { "D and A held together cancel", Map(new(), held: Keys(Key.A, Key.D)), 0f, 0, false },
        { "keys win over the stick", Map(new(), held: Keys(Key.Left), stick: new(1f, 0f)), -1f, 1, false },
        { "tab", Map(new(), pressed: Keys(Key.Tab)), 0f, 1, false },
        { "shift tab", Map(new(), pressed: Keys(Key.Tab), shift: true), 0f, -1, false },
        { "up", Map(new(), pressed: Keys(Key.Up)), 0f, -1, false },
        { "enter", Map(new(), pressed: Keys(Key.Enter)), 0f, 0, true },
        { "space", Map(new(), pressed: Keys(Key.Space)), 0f, 0, true },
        { "held enter presses once", Map(new(), held: Keys(Key.Enter)), 0f, 0, false },
        { "pad A", Map(new(), padPressed: PadButtons.A), 0f, 0, true },
        { "d-pad down", Map(new(), padPressed: PadButtons.Down, padHeld: PadButtons.Down), 0f, 1, false },
        { "d-pad left held steers", Map(new(), padHeld: PadButtons.Left), -1f, 0, false },
        { "stick in the dead zone", Map(new(), stick: new(0.19f, 0.19f)), 0f, 0, false },
        { "stick half way", Map(new(), stick: new(0.6f, 0f)), 0.5f, 1, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void MapsKeysAndPad(string name, InputSnapshot s, float steer, int move, bool submit)
    {
        Assert.True(MathF.Abs(steer - s.Steer) < 1e-4f, $"{name}: steer {s.Steer}");
        Assert.True(move == s.FocusMove, $"{name}: focus move {s.FocusMove}");
        Assert.True(submit == s.SubmitPressed, $"{name}: submit {s.SubmitPressed}");
    }

    [Fact]
    public void PadBAndStartAreBackAndPause()
    {
        var s = Map(new(), padPressed: PadButtons.B | PadButtons.Start);
        Assert.True(s.BackPressed);
        Assert.True(s.PausePressed);
    }

    [Fact]
    public void AStickHeldOverMovesTheFocusOnceUntilItComesBack()
    {
        var m = new KeyMapper();
        // The stick counts as back by 0.3, so the second 0.7 moves again. The jump straight from
        // 0.7 to -0.8 gives 0, because the stick was never seen near the centre in between.
        var moves = new[] { 0.7f, 0.9f, 1f, 0.5f, 0.4f, 0.3f, 0.7f, -0.8f }.Select(y => Map(m, stick: new(0f, y)).FocusMove).ToArray();
        // Down once, nothing while held or easing off above the release point, down again after it came back, then up.
        Assert.Equal(new[] { 1, 0, 0, 0, 0, 0, 1, 0 }, moves);
        // The operands run left to right: the centred stick gives 0 and re-arms the mapper, then
        // the push up gives -1.
        Assert.Equal(-1, Map(m, stick: new(0f, 0f)).FocusMove + Map(m, stick: new(0f, -0.8f)).FocusMove);
    }
}
