using System.Numerics;

namespace MergeRoll.Engine.Platform;

/// <summary>The keys the game reads besides the window's own (Escape, P, F3, F9, F11).</summary>
public enum Key { Left, Right, Up, Down, A, D, Tab, Enter, Space }

/// <summary>A gamepad's buttons the game reads (A is the lower face button, B the right one).</summary>
[Flags]
public enum PadButtons { None = 0, A = 1, B = 2, Start = 4, Left = 8, Right = 16, Up = 32, Down = 64 }

/// <summary>Turns keys and a gamepad into the frame's steering, focus moves, presses, back and pause, the
/// same way for the window and the headless backend. Keys come as bit masks over <see cref="Key"/>: pressed
/// since the last frame (from the key-press queue, so a tap shorter than a frame counts) and held now.</summary>
public sealed class KeyMapper
{
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float DeadZone = 0.2f;
    // A stick pushed past this moves the focus once; it must come back under the release point to move it again.
    private const float FlickOn = 0.6f, FlickOff = 0.35f;

    private bool _flickX, _flickY;

    public static int Bit(Key key) => 1 << (int)key;

    /// <param name="stick">Left stick, x right and y down, each -1..1.</param>
    public void Apply(ref InputSnapshot s, int pressed, int held, bool shift, PadButtons padPressed, PadButtons padHeld, Vector2 stick)
    {
        int down = pressed | held;
        float keys = (Has(down, Key.Right) || Has(down, Key.D) ? 1f : 0f) - (Has(down, Key.Left) || Has(down, Key.A) ? 1f : 0f);
        float pad = ((padHeld | padPressed) & PadButtons.Right) != 0 ? 1f : ((padHeld | padPressed) & PadButtons.Left) != 0 ? -1f : Deflection(stick.X);
        s.Steer = keys != 0f ? keys : pad;

        int move = 0;
        if (Has(pressed, Key.Tab)) move += shift ? -1 : 1;
        if (Has(pressed, Key.Up) || Has(pressed, Key.Left)) move--;
        if (Has(pressed, Key.Down) || Has(pressed, Key.Right)) move++;
        if ((padPressed & (PadButtons.Up | PadButtons.Left)) != 0) move--;
        if ((padPressed & (PadButtons.Down | PadButtons.Right)) != 0) move++;
        move += Flick(stick.Y, ref _flickY) + Flick(stick.X, ref _flickX);
        s.FocusMove += move;

        s.SubmitPressed |= Has(pressed, Key.Enter) || Has(pressed, Key.Space) || (padPressed & PadButtons.A) != 0;
        s.BackPressed |= (padPressed & PadButtons.B) != 0;
        s.PausePressed |= (padPressed & PadButtons.Start) != 0;
    }

    private static bool Has(int mask, Key key) => (mask & Bit(key)) != 0;

    /// <summary>The stick's deflection past the dead zone, rescaled to 0..1 each way.</summary>
    private static float Deflection(float v) =>
        MathF.Abs(v) <= DeadZone ? 0f : MathF.Sign(v) * MathF.Min(1f, (MathF.Abs(v) - DeadZone) / (1f - DeadZone));

    private static int Flick(float v, ref bool engaged)
    {
        if (engaged) { if (MathF.Abs(v) < FlickOff) engaged = false; return 0; }
        if (MathF.Abs(v) < FlickOn) return 0;
        engaged = true;
        return v > 0 ? 1 : -1;
    }
}
