using System.Numerics;

namespace Velt.Engine;

/// <summary>What a <see cref="TweenAnimation"/> drives on its target.</summary>
public enum TweenAnimationKind
{
    /// <summary>The whole local scale.</summary>
    Scale,
    /// <summary>The local position.</summary>
    LocalMove,
    /// <summary>The local rotation, to Euler angles in degrees.</summary>
    Rotation,
}

/// <summary>
/// A tween set up as content: target, what it drives, end value, timing, ease and loops. The
/// settings are read when the tween is built (on the first play or restart); with auto play it
/// plays at its first-enabled moment, so components may still change the settings in their created
/// and enabled moments. Its completion is also an authored callback list, which is how a prop's
/// animation switches things at the moment it ends. Disabling the component pauses its tween and enabling it again resumes it.
/// </summary>
public sealed class TweenAnimation : Component
{
    private bool _pausedByDisable;
    private Action? _onTweenComplete;

    /// <summary>The transform to tween; null means the component's own.</summary>
    public Transform? Target { get; set; }

    public TweenAnimationKind Kind { get; set; }

    public Vector3 EndValue { get; set; }

    public float Duration { get; set; } = 1f;

    public Ease Ease { get; set; } = Tween.DefaultEase;

    public float Delay { get; set; }

    /// <summary>Number of runs; -1 loops forever.</summary>
    public int Loops { get; set; } = 1;

    public LoopKind LoopKind { get; set; }

    /// <summary>Play when first enabled.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Kill the tween once it has finished. Off keeps it so it can be restarted after finishing.</summary>
    public bool AutoKill { get; set; } = true;

    /// <summary>The tween built by the last play or restart that needed a new one; null before that.</summary>
    public Tween? Tween { get; private set; }

    /// <summary>Raised each time the tween completes.</summary>
    public event Action? Completed;

    /// <summary>Authored callbacks run each time the tween completes, after <see cref="Completed"/>.</summary>
    public CallbackList OnComplete { get; set; } = new();

    /// <summary>Plays the tween, building it if there is none alive; resumes it when paused.</summary>
    public void Play()
    {
        if (Tween is { IsAlive: true }) Tween.Play();
        else Tween = Build();
    }

    /// <summary>Plays from the beginning, whether or not the last run has finished.</summary>
    public void Restart()
    {
        if (Tween is { IsAlive: true }) Tween.Restart();
        else Tween = Build();
    }

    public void Complete() => Tween?.Complete();

    public void Kill() => Tween?.Kill();

    protected internal override void OnFirstEnabled()
    {
        if (AutoPlay) Play();
    }

    protected internal override void OnEnabled()
    {
        if (!_pausedByDisable) return;
        _pausedByDisable = false;
        Tween?.Play();
    }

    protected internal override void OnDisabled()
    {
        if (Tween is not { IsPlaying: true }) return;
        Tween.Pause();
        _pausedByDisable = true;
    }

    protected internal override void OnDestroyed() => Tween?.Kill();

    private Tween Build()
    {
        var target = Target ?? Transform;
        var tween = Kind switch
        {
            TweenAnimationKind.LocalMove => target.TweenLocalPosition(EndValue, Duration),
            TweenAnimationKind.Rotation => target.TweenLocalRotation(EndValue, Duration),
            _ => target.TweenScale(EndValue, Duration),
        };
        return tween.SetEase(Ease).SetDelay(Delay).SetLoops(Loops, LoopKind).SetAutoKill(AutoKill)
            .OnComplete(_onTweenComplete ??= TweenCompleted);
    }

    private void TweenCompleted()
    {
        Completed?.Invoke();
        OnComplete.Invoke();
    }
}
