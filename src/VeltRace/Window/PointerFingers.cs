using System.Numerics;
using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// Turns what the window polls each frame into finger events: the mouse button or Space held is
/// finger 0, touch point i is finger i + 1. Events come from changes between polls, so a press
/// is never lost to a frame that saw both its start and its end as separate pressed/released flags.
/// </summary>
internal sealed class PointerFingers(FingerInput input)
{
    public const int MaxTouches = 10;

    private readonly bool[] _touchHeld = new bool[MaxTouches];
    private readonly Vector2[] _touchAt = new Vector2[MaxTouches];
    private bool _pointerHeld;

    /// <summary>Feeds one poll: whether finger 0 is held and where, and the current touch points.</summary>
    public void Update(bool pointerHeld, Vector2 pointer, ReadOnlySpan<Vector2> touches)
    {
        if (pointerHeld != _pointerHeld)
        {
            _pointerHeld = pointerHeld;
            if (pointerHeld) input.QueueDown(0, pointer);
            else input.QueueUp(0, pointer);
        }
        for (int i = 0; i < MaxTouches; i++)
        {
            bool held = i < touches.Length;
            if (held) _touchAt[i] = touches[i];
            if (held == _touchHeld[i]) continue;
            _touchHeld[i] = held;
            if (held) input.QueueDown(i + 1, _touchAt[i]);
            else input.QueueUp(i + 1, _touchAt[i]);
        }
    }
}
