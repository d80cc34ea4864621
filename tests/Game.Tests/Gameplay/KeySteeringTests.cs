using System.Numerics;
using MergeRoll.Engine.Platform;
using MergeRoll.Game.Gameplay;
using MergeRoll.Game.Tests.Flow;

namespace MergeRoll.Game.Tests.Gameplay;

/// <summary>The steering keys and a gamepad through the headless backend: they steer as the drag they stand for.</summary>
public class KeySteeringTests
{
    private const int HoldFrames = 30;

    /// <summary>Where the ball is across at the end of holding the input for the frames, and once let go (where it
    /// then stays: the side is locked again).</summary>
    private static (float Held, float LetGo) SteerWith(Action<HeadlessBackend, bool> hold, int frames = HoldFrames)
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Play();
        hold(w.Backend, true);
        for (int i = 0; i < frames; i++) w.RunFrames(1);
        float held = w.Player.Transform.Position.X;
        hold(w.Backend, false);
        w.RunFor(0.1);
        float letGo = w.Player.Transform.Position.X;
        w.RunFor(0.2);
        Assert.Equal(letGo, w.Player.Transform.Position.X, 0.001f);
        return (held, letGo);
    }

    /// <summary>The drag a held key stands for: the pointer moves by the ramp's pixels each frame; where the ball is
    /// at the end of it, before the finger lifts.</summary>
    private static float DragLikeAHeldKey(float direction)
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Play();
        var ramp = new KeySteering();
        float y = w.Backend.ScreenSize.Y * 0.4f, x = w.Backend.ScreenSize.X * 0.5f;
        w.Backend.SetPointer(new Vector2(x, y), true);
        w.RunFrames(1);
        for (int i = 0; i < HoldFrames; i++)
        {
            x += ramp.Step(direction, (float)w.Backend.FrameSeconds) / PlayerMovement.ReferencePerPixel;
            w.Backend.SetPointer(new Vector2(x, y), true);
            w.RunFrames(1);
        }
        return w.Player.Transform.Position.X;
    }

    public static TheoryData<string, float> Inputs => new()
    {
        { "right arrow", 1f }, { "D", 1f }, { "pad right", 1f }, { "stick right", 1f },
        { "left arrow", -1f }, { "A", -1f }, { "stick left", -1f },
    };

    private static Action<HeadlessBackend, bool> Input(string name) => name switch
    {
        "right arrow" => (b, on) => b.HoldKey(Key.Right, on),
        "left arrow" => (b, on) => b.HoldKey(Key.Left, on),
        "D" => (b, on) => b.HoldKey(Key.D, on),
        "A" => (b, on) => b.HoldKey(Key.A, on),
        "pad right" => (b, on) => b.HoldPad(PadButtons.Right, on),
        "stick right" => (b, on) => b.SetStick(on ? new Vector2(1f, 0f) : Vector2.Zero),
        "stick left" => (b, on) => b.SetStick(on ? new Vector2(-1f, 0.1f) : Vector2.Zero),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Inputs))]
    public void AHeldKeyOrStickSteersAsFarAsTheDragItStandsFor(string input, float direction)
    {
        var (steered, letGo) = SteerWith(Input(input));
        float dragged = DragLikeAHeldKey(direction);
        Assert.Equal(dragged, steered, 0.02f);
        // Half a second's hold sweeps well across the lane (about 8 wide); letting go stops the ball within the
        // push already given.
        Assert.InRange(steered * direction, 2f, 4.5f);
        Assert.InRange((letGo - steered) * direction, -0.01f, 0.3f);
    }

    [Fact]
    public void ATapNudgesAndAHalfPushedStickSteersLessThanAFullOne()
    {
        // Pressed and released within one frame.
        float tap = SteerWith((b, on) => { if (on) b.TapKey(Key.Right); }, frames: 1).LetGo;
        Assert.InRange(tap, 0.01f, 0.15f);
        float half = SteerWith((b, on) => b.SetStick(on ? new Vector2(0.6f, 0f) : Vector2.Zero)).Held;
        float full = SteerWith((b, on) => b.SetStick(on ? new Vector2(1f, 0f) : Vector2.Zero)).Held;
        Assert.InRange(half, full * 0.3f, full * 0.7f);
        // Inside the dead zone a resting stick does not drift.
        Assert.Equal(0f, SteerWith((b, on) => b.SetStick(on ? new Vector2(0.15f, 0f) : Vector2.Zero)).LetGo, 0.01f);
    }

    [Fact]
    public void ADragHasTheBallWhileItLastsThenTheHeldKeySteersAgain()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Play();
        w.Backend.HoldKey(Key.Right, true);
        w.Drag(300, -120, 20);
        float x = w.Player.Transform.Position.X;
        Assert.True(x < -0.3f, $"the drag left went to x = {x}");
        w.Release();
        for (int i = 0; i < 20; i++) w.RunFrames(1);
        Assert.True(w.Player.Transform.Position.X > x + 0.5f, $"the key did not take over: {x} -> {w.Player.Transform.Position.X}");
        Assert.Equal(PlayerMovement.Free, w.Player.rb!.Constraints);
    }

    [Fact]
    public void KeysDoNotSteerBeforePlay()
    {
        using var w = FlowGame.OnStage(FlowGame.Flat(80, ""));
        w.Backend.HoldKey(Key.Right, true);
        w.RunFor(0.5);
        Assert.InRange(w.Player.Transform.Position.X, -0.01f, 0.01f);
    }
}
