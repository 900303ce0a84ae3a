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
    public void Update(bool pointerHeld, Vector2 pointer, ReadOnlySpan<Vector2> touches) => Update(pointerHeld, pointer, touches, default);

    /// <summary>As <see cref="Update(bool, Vector2, ReadOnlySpan{Vector2})"/>, but touch i counts as held only where <paramref name="touchHeld"/>[i] is true (all of them when empty).</summary>
    public void Update(bool pointerHeld, Vector2 pointer, ReadOnlySpan<Vector2> touches, ReadOnlySpan<bool> touchHeld)
    {
        if (pointerHeld != _pointerHeld)
        {
            _pointerHeld = pointerHeld;
            if (pointerHeld) input.QueueDown(0, pointer);
            else input.QueueUp(0, pointer);
        }
        for (int i = 0; i < MaxTouches; i++)
        {
            bool present = i < touches.Length;
            if (present) _touchAt[i] = touches[i];
            bool held = present && (touchHeld.IsEmpty || touchHeld[i]);
            if (held == _touchHeld[i]) continue;
            _touchHeld[i] = held;
            if (held) input.QueueDown(i + 1, _touchAt[i]);
            else input.QueueUp(i + 1, _touchAt[i]);
        }
    }
}
