using System.Numerics;

namespace Velt.Engine;

/// <summary>A finger on the screen (the mouse and Space count as finger 0).</summary>
public readonly record struct Finger(int Index, Vector2 ScreenPosition);

/// <summary>
/// Global finger down and finger up events. Back ends queue what they saw; the events are raised
/// at the start of the next frame, in the order queued.
/// </summary>
public sealed class FingerInput
{
    private readonly List<(Finger finger, bool down)> _queue = [];
    private readonly HashSet<int> _held = [];

    public event Action<Finger>? FingerDown;
    public event Action<Finger>? FingerUp;

    /// <summary>Fingers on the screen as of the last dispatch.</summary>
    public int HeldCount => _held.Count;

    public bool IsHeld(int index) => _held.Contains(index);

    public void QueueDown(int index, Vector2 position) => _queue.Add((new Finger(index, position), true));

    public void QueueUp(int index, Vector2 position) => _queue.Add((new Finger(index, position), false));

    internal void Dispatch()
    {
        if (_queue.Count == 0) return;
        var events = _queue.ToArray();
        _queue.Clear();
        foreach (var (finger, down) in events)
        {
            if (down)
            {
                _held.Add(finger.Index);
                FingerDown?.Invoke(finger);
            }
            else
            {
                _held.Remove(finger.Index);
                FingerUp?.Invoke(finger);
            }
        }
    }
}
