/*
 * Drives PointerFingers with made-up mouse and touch states and compares the finger events that
 * come out of the engine's input. The constructor subscribes to both events and writes them as
 * text into one shared list, so each test checks order, index and position together. A test is a
 * run of Poll calls, one per frame.
 */
using System.Numerics;
using Velt.Engine;
using VeltRace.Window;

namespace VeltRace.Tests.Window;

public sealed class PointerFingersTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly List<string> _seen = [];
    private readonly PointerFingers _fingers;

    public PointerFingersTests()
    {
        _runtime.Input.FingerDown += f => _seen.Add($"down {f.Index} {f.ScreenPosition.X},{f.ScreenPosition.Y}");
        _runtime.Input.FingerUp += f => _seen.Add($"up {f.Index} {f.ScreenPosition.X},{f.ScreenPosition.Y}");
        _fingers = new PointerFingers(_runtime.Input);
    }

    public void Dispose() => _runtime.Dispose();

    private void Poll(bool held, Vector2 pointer, params Vector2[] touches)
    {
        // The state is handed over before the frame runs, because the input raises its finger
        // events within the frame.
        _fingers.Update(held, pointer, touches);
        _runtime.RunFrame(1 / 60.0);
    }

    [Fact]
    public void Finger_0_goes_down_and_up_once_per_hold_whatever_the_frames_in_between()
    {
        Poll(false, new(1, 1));
        Poll(true, new(10, 20));
        Poll(true, new(30, 40));
        Poll(true, new(50, 60));
        Poll(false, new(70, 80));
        Poll(false, new(90, 90));

        Assert.Equal(["down 0 10,20", "up 0 70,80"], _seen);
        Assert.False(_runtime.Input.IsHeld(0));
    }

    [Fact]
    public void Touch_points_are_fingers_1_to_n_and_lift_where_they_were_last_seen()
    {
        Poll(false, default, new Vector2(5, 5), new Vector2(6, 6));
        Poll(false, default, new Vector2(7, 7), new Vector2(8, 8));
        // One point fewer lifts the highest finger: finger 2 goes up at 8,8 from the poll before,
        // while finger 1 moves on to 9,9.
        Poll(false, default, new Vector2(9, 9));
        Poll(false, default);

        Assert.Equal(["down 1 5,5", "down 2 6,6", "up 2 8,8", "up 1 9,9"], _seen);
        Assert.Equal(0, _runtime.Input.HeldCount);
    }
}
