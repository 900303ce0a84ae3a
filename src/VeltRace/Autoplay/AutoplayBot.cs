using System.Numerics;
using Velt.Engine;

namespace VeltRace.Autoplay;

/// <summary>
/// The simple bots: <see cref="AutoplayStyle.Skilled"/> lets go when an obstacle is close ahead on
/// the track and presses again when the way is clear, acting on what it saw a fixed moment before;
/// <see cref="AutoplayStyle.Naive"/> holds all race. They read only what a player can see: the
/// runner, the track ahead and the obstacles on it, and the panels.
/// </summary>
internal sealed class AutoplayBot : RaceBot
{
    /// <summary>How far ahead along the track the skilled bot looks for an obstacle, in track units.</summary>
    public const float LookAhead = 2.6f;

    /// <summary>How long the skilled bot waits in front of an obstacle before it tries anyway.</summary>
    public const double PatienceSeconds = 4;

    /// <summary>
    /// How long the skilled bot takes to act on what it sees: it lets go or presses on the view of
    /// this long ago, so an obstacle that appears at the last moment still catches it.
    /// </summary>
    public const double ReactionSeconds = 0.2;

    private readonly AutoplayStyle _style;
    private readonly RoadView _view = new();
    private readonly Queue<(double At, bool Clear)> _seen = new();
    private double _waitingSince = -1;

    public AutoplayBot(AutoplayStyle style, Vector2 pointer)
        : base(pointer)
    {
        if (style == AutoplayStyle.Player) throw new ArgumentException("the player model is a bot of its own", nameof(style));
        _style = style;
    }

    protected override void RaceOver() => _seen.Clear();

    protected override bool WantsHeld(EngineRuntime runtime, double now) => _style == AutoplayStyle.Naive || WayIsClear(runtime, now);

    private bool WayIsClear(EngineRuntime runtime, double now)
    {
        bool clear = Reacted(now, !ObstacleAhead(runtime));
        if (clear)
        {
            _waitingSince = -1;
            return true;
        }
        if (_waitingSince < 0) _waitingSince = now;
        return now - _waitingSince > PatienceSeconds;
    }

    /// <summary>What the bot saw <see cref="ReactionSeconds"/> ago; until then, the clear start of the race.</summary>
    private bool Reacted(double now, bool clearNow)
    {
        _seen.Enqueue((now, clearNow));
        // Keep only the newest view old enough to act on, and everything after it.
        while (_seen.Count > 1 && IsOldEnough(now, SecondOf(_seen))) _seen.Dequeue();
        var (at, clear) = _seen.Peek();
        return !IsOldEnough(now, at) || clear;
    }

    private static bool IsOldEnough(double now, double at) => now - at >= ReactionSeconds - 1e-9;

    private static double SecondOf(Queue<(double At, bool Clear)> queue)
    {
        using var e = queue.GetEnumerator();
        e.MoveNext();
        e.MoveNext();
        return e.Current.At;
    }

    private bool ObstacleAhead(EngineRuntime runtime)
    {
        if (!_view.Look(runtime, out _)) return false;
        // Sample the track a little ahead of the runner, at its sideways offset, at body height.
        for (float d = 0.6f; d <= LookAhead; d += 0.5f)
        {
            if (_view.Blocked(runtime, d)) return true;
        }
        return false;
    }
}
