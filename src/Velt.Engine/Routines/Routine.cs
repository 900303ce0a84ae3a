using R3;

namespace Velt.Engine;

/// <summary>What a step routine waits for before it runs its next step.</summary>
public enum RoutineWaitKind : byte
{
    /// <summary>The next rendered frame.</summary>
    NextFrame,
    /// <summary>A span of game time; a paused clock holds the routine.</summary>
    Seconds,
}

/// <summary>One wait of a step routine, yielded between its steps. A value type, so yielding allocates nothing.</summary>
public readonly record struct RoutineStep(RoutineWaitKind Kind, double Seconds);

/// <summary>The waits a step routine yields.</summary>
public static class Wait
{
    public static RoutineStep NextFrame => new(RoutineWaitKind.NextFrame, 0);

    /// <summary>Waits <paramref name="seconds"/> of game time; zero or less waits for the next frame.</summary>
    public static RoutineStep Seconds(double seconds) => new(RoutineWaitKind.Seconds, seconds);
}

/// <summary>
/// A step routine owned by a component: an enumerator whose steps run in turn, each yield naming
/// the wait before the next. The first step runs inside <see cref="RoutineExtensions.StartRoutine"/>;
/// later steps run in the frame phase (before the components' per-frame moments) once their wait is
/// over, measured on the game clock in the same ticks as the game timers. The routine keeps running
/// while its owner is disabled or inactive and ends when the owner is destroyed, when it runs out
/// of steps or when it is stopped.
/// </summary>
public sealed class Routine : IFrameRunnerWorkItem
{
    private readonly Component _owner;
    private readonly GameClock _clock;
    private IEnumerator<RoutineStep>? _steps;
    private long _resumeTicks;

    internal Routine(Component owner, IEnumerator<RoutineStep> steps)
    {
        _owner = owner;
        _clock = owner.Runtime.Clock;
        _steps = steps;
    }

    public Component Owner => _owner;

    /// <summary>True until the routine has run out of steps, been stopped or lost its owner.</summary>
    public bool IsRunning => _steps is not null;

    /// <summary>Ends the routine; the step after the current wait never runs.</summary>
    public void Stop()
    {
        var steps = _steps;
        _steps = null;
        steps?.Dispose();
    }

    /// <summary>Runs steps until one yields a wait that is not over yet; false once the routine has ended.</summary>
    internal bool RunSteps()
    {
        var steps = _steps;
        if (steps is null) return false;
        if (_owner.IsDestroyed)
        {
            Stop();
            return false;
        }
        bool more;
        try
        {
            more = steps.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (!more || _steps is null)
        {
            Stop();
            return false;
        }
        var wait = steps.Current;
        _resumeTicks = wait.Kind == RoutineWaitKind.Seconds && wait.Seconds > 0
            ? _clock.TimeTicks + (long)Math.Round(wait.Seconds * TimeSpan.TicksPerSecond)
            : long.MinValue;
        return true;
    }

    bool IFrameRunnerWorkItem.MoveNext(long frameCount)
    {
        if (_steps is null) return false;
        if (_owner.IsDestroyed)
        {
            Stop();
            return false;
        }
        if (_clock.TimeTicks < _resumeTicks) return true;
        return RunSteps();
    }
}

public static class RoutineExtensions
{
    /// <summary>
    /// Starts a step routine owned by <paramref name="owner"/>: its first step runs at once, the
    /// rest from the next rendered frame on. A destroyed owner starts nothing.
    /// </summary>
    public static Routine StartRoutine(this Component owner, IEnumerator<RoutineStep> steps)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps);
        if (routine.RunSteps()) owner.Runtime.Streams.Frames.Register(routine);
        return routine;
    }
}
