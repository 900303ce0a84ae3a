namespace Velt.Engine;

/// <summary>A <see cref="GameClock"/> between two frames: its times, the step accumulator's remainder, the time scale and the counters.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, double Accumulator, double TimeScale, long FrameCount, long PhysicsStepCount);

/// <summary>
/// Scaled game time, the frame counter and the fixed physics step run from an accumulator.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const double StepSeconds = 0.02;

    /// <summary>A frame runs at most this many physics steps; the rest is dropped so a stall never spirals.</summary>
    public const int MaxStepsPerFrame = 8;

    /// <summary>
    /// The longest frame the game runs, in real and in game seconds: exactly the steps one frame may
    /// run. A longer frame (a stall, a suspended laptop, a stopped process) advances the game by this
    /// much, so game time, timers and race times count only what was played.
    /// </summary>
    public const double MaxFrameSeconds = MaxStepsPerFrame * StepSeconds;

    /// <summary>A frame's real length as the clock runs it: from 0 to <see cref="MaxFrameSeconds"/>; anything not a number is 0.</summary>
    public static double Bounded(double frameSeconds) =>
        !double.IsFinite(frameSeconds) || frameSeconds <= 0 ? 0 : Math.Min(frameSeconds, MaxFrameSeconds);

    private double _accumulator;
    private double _timeScale = 1;

    /// <summary>Game time in seconds: the sum of scaled frame times.</summary>
    public double Time { get; private set; }

    /// <summary>Game time of the frame in seconds (scaled).</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real time of the frame in seconds.</summary>
    public double UnscaledDeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Multiplies real time into game time; 0 pauses the game clock.</summary>
    public double TimeScale
    {
        get => _timeScale;
        set => _timeScale = double.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    /// <summary>Rendered frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps begun so far; the first step is 1.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>Game time in 100 ns ticks, the unit of the game time provider.</summary>
    public long TimeTicks => (long)Math.Round(Time * TimeSpan.TicksPerSecond);

    /// <summary>Everything the clock carries from one frame to the next, so a run can go on from it elsewhere.</summary>
    public ClockState Save() => new(Time, UnscaledTime, _accumulator, _timeScale, FrameCount, PhysicsStepCount);

    /// <summary>Puts the clock where <see cref="Save"/> found it; the next frame runs as it would have there.</summary>
    public void Restore(ClockState state)
    {
        Time = state.Time;
        UnscaledTime = state.UnscaledTime;
        _accumulator = state.Accumulator;
        TimeScale = state.TimeScale;
        FrameCount = state.FrameCount;
        PhysicsStepCount = state.PhysicsStepCount;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
    }

    internal int BeginFrame(double unscaledDelta)
    {
        unscaledDelta = Bounded(unscaledDelta);
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        // A time scale above 1 could still owe more than a frame may run.
        DeltaTime = Math.Min(unscaledDelta * _timeScale, MaxFrameSeconds);
        Time += DeltaTime;
        _accumulator += DeltaTime;
        int steps = 0;
        while (_accumulator + 1e-9 >= StepSeconds && steps < MaxStepsPerFrame)
        {
            _accumulator -= StepSeconds;
            steps++;
        }
        if (_accumulator + 1e-9 >= StepSeconds) _accumulator %= StepSeconds;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void BeginPhysicsStep() => PhysicsStepCount++;
}
