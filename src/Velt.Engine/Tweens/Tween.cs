using System.Numerics;

namespace Velt.Engine;

/// <summary>What a tween writes on its target transform.</summary>
public enum TweenProperty
{
    Scale,
    ScaleX,
    ScaleY,
    ScaleZ,
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    /// <summary>Local rotation, turning the shortest way to an end given as Euler angles.</summary>
    LocalRotation,
}

/// <summary>How a looping tween begins its next run.</summary>
public enum LoopKind
{
    /// <summary>Jumps back to the start value.</summary>
    Restart,
    /// <summary>Plays the run backwards, then forwards again.</summary>
    Yoyo,
    /// <summary>Starts where the last run ended and travels the same distance again.</summary>
    Incremental,
}

/// <summary>
/// A handle on one tween of a transform. The start value is read from the target when the tween
/// first runs, after its delay; each rendered frame the tween runner moves it on by the game
/// clock's frame time. A finished tween is killed unless auto kill was switched off, in which case
/// it stays alive and can be restarted. Killing never writes to the target.
/// </summary>
public sealed class Tween
{
    /// <summary>The ease a tween gets unless it is given another.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    // Time comparisons forgive float rounding of the summed frame times.
    private const double Epsilon = 1e-6;

    private Vector3 _end;
    private Quaternion _endRotation;
    private Vector3 _start;
    private Quaternion _startRotation;
    private Vector3 _stepAxis;
    private float _stepAngle;
    private double _elapsed;
    private bool _started;
    private bool _complete;
    private bool _killed;
    private bool _paused;
    private Action? _onComplete;

    internal Tween(Transform target, TweenProperty property, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        Set(property, end, duration);
    }

    public Transform Target { get; private set; }

    public TweenProperty Property { get; private set; }

    /// <summary>Seconds of game time for one run.</summary>
    public float Duration { get; private set; }

    /// <summary>
    /// Dead, and let go by its runner: passed as <c>reuse</c> when starting a tween, it becomes the
    /// new tween instead of one being allocated.
    /// </summary>
    public bool IsSpent => !Listed && !IsAlive;

    /// <summary>Held by the runner: started and not yet dropped after its death.</summary>
    internal bool Listed { get; set; }

    /// <summary>Turns a dead tween into a new one, as the constructor would make it.</summary>
    internal void Reuse(Transform target, TweenProperty property, Vector3 end, float duration)
    {
        Target = target;
        Set(property, end, duration);
        _start = default;
        _startRotation = default;
        _stepAxis = default;
        _stepAngle = 0;
        _elapsed = 0;
        _started = false;
        _complete = false;
        _killed = false;
        _paused = false;
        _onComplete = null;
        Delay = 0;
        Ease = DefaultEase;
        Loops = 1;
        LoopKind = default;
        AutoKill = true;
    }

    private void Set(TweenProperty property, Vector3 end, float duration)
    {
        Property = property;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        _end = end;
        _endRotation = property == TweenProperty.LocalRotation ? FromEulerDegrees(end) : default;
    }

    /// <summary>Seconds of game time before the first run; a restart waits it again.</summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = DefaultEase;

    /// <summary>Number of runs; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopKind LoopKind { get; private set; }

    /// <summary>Kill the tween once it has finished (the default).</summary>
    public bool AutoKill { get; private set; } = true;

    /// <summary>Not killed, and its target's object not destroyed.</summary>
    public bool IsAlive => !_killed && !Target.SceneObject.IsDestroyed;

    /// <summary>Alive, not paused and not finished (also true while it waits out its delay).</summary>
    public bool IsPlaying => IsAlive && !_paused && !_complete;

    /// <summary>Has reached its end, by running out or through <see cref="Complete"/>.</summary>
    public bool IsComplete => _complete;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Sets the number of runs (-1 or any negative count loops forever, 0 counts as 1).</summary>
    public Tween SetLoops(int count, LoopKind kind = LoopKind.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopKind = kind;
        return this;
    }

    public Tween SetAutoKill(bool autoKill = true)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>Sets the callback run each time the tween completes (replacing an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    public void Pause()
    {
        if (IsAlive) _paused = true;
    }

    /// <summary>Resumes a paused tween. A finished tween stays finished; restart it instead.</summary>
    public void Play()
    {
        if (IsAlive) _paused = false;
    }

    /// <summary>
    /// Plays again from the beginning, delay included: the target goes back to the start value
    /// captured on the first run (if it has run). Does nothing once the tween is killed.
    /// </summary>
    public void Restart()
    {
        if (!IsAlive) return;
        _elapsed = 0;
        _complete = false;
        _paused = false;
        if (_started) WriteStart();
    }

    /// <summary>
    /// Jumps to where the tween ends (the end of its last run; for an endless tween the end of the
    /// current run) and runs the completion callback once. A finished or killed tween is left alone.
    /// </summary>
    public void Complete()
    {
        if (!IsAlive || _complete) return;
        if (!_started) Capture();
        int lastRun = Loops > 0 ? Loops - 1 : CurrentRun();
        Write(lastRun, 1f);
        Finish();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) Complete();
        _killed = true;
    }

    internal void Advance(double deltaSeconds)
    {
        if (_paused || _complete || !IsAlive) return;
        _elapsed += deltaSeconds;
        if (_elapsed + Epsilon < Delay) return;
        if (!_started) Capture();
        double active = Math.Max(0, _elapsed - Delay);
        if (Duration <= 0f || (Loops > 0 && active + Epsilon >= (double)Loops * Duration))
        {
            Write(Loops > 0 ? Loops - 1 : 0, 1f);
            Finish();
            return;
        }
        int run = (int)Math.Min(int.MaxValue, Math.Floor(active / Duration));
        Write(run, (float)((active - (double)run * Duration) / Duration));
    }

    private int CurrentRun()
    {
        if (Duration <= 0f) return 0;
        double active = Math.Max(0, _elapsed - Delay);
        return (int)Math.Min(int.MaxValue, Math.Floor(active / Duration));
    }

    private void Finish()
    {
        _complete = true;
        _onComplete?.Invoke();
        // The callback may have restarted the tween; only a tween that is still finished is killed.
        if (_complete && AutoKill) _killed = true;
    }

    private void Capture()
    {
        _started = true;
        var t = Target;
        switch (Property)
        {
            case TweenProperty.Scale: _start = t.LocalScale; break;
            case TweenProperty.ScaleX: _start = new Vector3(t.LocalScale.X, 0, 0); break;
            case TweenProperty.ScaleY: _start = new Vector3(t.LocalScale.Y, 0, 0); break;
            case TweenProperty.ScaleZ: _start = new Vector3(t.LocalScale.Z, 0, 0); break;
            case TweenProperty.LocalPosition: _start = t.LocalPosition; break;
            case TweenProperty.LocalPositionX: _start = new Vector3(t.LocalPosition.X, 0, 0); break;
            case TweenProperty.LocalPositionY: _start = new Vector3(t.LocalPosition.Y, 0, 0); break;
            case TweenProperty.LocalPositionZ: _start = new Vector3(t.LocalPosition.Z, 0, 0); break;
            case TweenProperty.LocalRotation:
                _startRotation = t.LocalRotation;
                CaptureRotationStep();
                break;
        }
    }

    /// <summary>The turn of one run as an axis and angle, so an incremental run k can turn k times as far.</summary>
    private void CaptureRotationStep()
    {
        var step = Quaternion.Normalize(Quaternion.Inverse(_startRotation) * _endRotation);
        if (step.W < 0) step = -step;
        float half = MathF.Acos(Math.Clamp(step.W, -1f, 1f));
        float sin = MathF.Sin(half);
        if (sin < 1e-6f)
        {
            _stepAxis = Vector3.UnitY;
            _stepAngle = 0;
            return;
        }
        _stepAxis = new Vector3(step.X, step.Y, step.Z) / sin;
        _stepAngle = half * 2f;
    }

    private void WriteStart()
    {
        if (Property == TweenProperty.LocalRotation) Target.LocalRotation = _startRotation;
        else WriteVector(_start);
    }

    /// <summary>Writes the value of run <paramref name="run"/> at progress <paramref name="t"/> (0..1).</summary>
    private void Write(int run, float t)
    {
        bool backwards = LoopKind == LoopKind.Yoyo && (run & 1) == 1;
        float eased = Easing.Evaluate(Ease, backwards ? 1f - t : t);
        int offset = LoopKind == LoopKind.Incremental ? run : 0;
        if (Property == TweenProperty.LocalRotation)
        {
            var from = _startRotation;
            if (offset > 0) from = from * Quaternion.CreateFromAxisAngle(_stepAxis, _stepAngle * offset);
            var to = from * Quaternion.CreateFromAxisAngle(_stepAxis, _stepAngle);
            Target.LocalRotation = eased == 0f ? from : eased == 1f ? to : Quaternion.Slerp(from, to, eased);
            return;
        }
        var end = EndVector();
        var delta = end - _start;
        // The ends of a run are written exactly, not as start + delta * 1.
        if (offset == 0) WriteVector(eased == 0f ? _start : eased == 1f ? end : _start + delta * eased);
        else WriteVector(_start + delta * (offset + eased));
    }

    private Vector3 EndVector() => Property switch
    {
        TweenProperty.Scale or TweenProperty.LocalPosition => _end,
        _ => new Vector3(_end.X, 0, 0),
    };

    private void WriteVector(Vector3 v)
    {
        var t = Target;
        switch (Property)
        {
            case TweenProperty.Scale: t.LocalScale = v; break;
            case TweenProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v.X }; break;
            case TweenProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v.X }; break;
            case TweenProperty.ScaleZ: t.LocalScale = t.LocalScale with { Z = v.X }; break;
            case TweenProperty.LocalPosition: t.LocalPosition = v; break;
            case TweenProperty.LocalPositionX: t.LocalPosition = t.LocalPosition with { X = v.X }; break;
            case TweenProperty.LocalPositionY: t.LocalPosition = t.LocalPosition with { Y = v.X }; break;
            case TweenProperty.LocalPositionZ: t.LocalPosition = t.LocalPosition with { Z = v.X }; break;
        }
    }

    /// <summary>Euler angles in degrees, applied as roll about Z, then pitch about X, then yaw about Y.</summary>
    public static Quaternion FromEulerDegrees(Vector3 euler)
    {
        const float toRadians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(euler.Y * toRadians, euler.X * toRadians, euler.Z * toRadians);
    }
}
