namespace Velt.Engine;

/// <summary>
/// Advances the running tweens once per rendered frame on the game clock, so a paused clock
/// freezes them. Tweens are advanced in the order they were started; a tween started during the
/// tween phase (from a completion callback) first moves on the next frame. Dead tweens (killed, or
/// whose target's object was destroyed) are dropped at the end of the phase.
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Tween> _tweens = new(64);
    private readonly List<Tween> _started = new(16);
    private bool _advancing;

    internal TweenRunner(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Tweens held by the runner that are still alive (finished ones kept for a restart included).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var t in _tweens)
            {
                if (t.IsAlive) count++;
            }
            foreach (var t in _started)
            {
                if (t.IsAlive) count++;
            }
            return count;
        }
    }

    /// <summary>
    /// Starts a tween of <paramref name="target"/>; the extension methods on <see cref="Transform"/> call this.
    /// <paramref name="reuse"/> is a tween the caller started earlier and is done with: when it is dead
    /// and this runner has already dropped it, it is made over into the new tween instead of
    /// allocating one (anyone still holding it then holds the new tween); otherwise a new one is made.
    /// Either way the new tween behaves the same.
    /// </summary>
    public Tween Start(Transform target, TweenProperty property, System.Numerics.Vector3 end, float duration, Tween? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!ReferenceEquals(target.SceneObject.Runtime, _runtime))
            throw new InvalidOperationException("The target belongs to another engine runtime.");
        Tween tween;
        // A tween still listed keeps its place in the advance order, so only a dropped one is reused.
        if (reuse is not null && reuse.IsSpent && ReferenceEquals(reuse.Target.SceneObject.Runtime, _runtime))
        {
            tween = reuse;
            tween.Reuse(target, property, end, duration);
        }
        else
        {
            tween = new Tween(target, property, end, duration);
        }
        tween.Listed = true;
        _started.Add(tween);
        return tween;
    }

    /// <summary>
    /// Makes room for <paramref name="running"/> tweens at once (all of them started in one frame, at
    /// worst), so a busy moment later does not grow the lists mid-race. Never shrinks them.
    /// </summary>
    public void EnsureCapacity(int running)
    {
        _tweens.EnsureCapacity(running);
        _started.EnsureCapacity(running);
    }

    /// <summary>
    /// A tween made ahead of time and dead until it is passed as <c>reuse</c> to <see cref="Start"/>:
    /// a component that will tween again and again makes its tweens while it is set up, not mid-game.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Asked of the runner whose Start reuses it, like every other tween operation.")]
    public Tween Spare(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var tween = new Tween(target, TweenProperty.Scale, default, 0f);
        tween.Kill();
        return tween;
    }

    /// <summary>Kills every live tween of <paramref name="target"/>, optionally completing each first.</summary>
    public int Kill(Transform target, bool complete = false)
    {
        int killed = KillIn(_tweens, target, complete);
        return killed + KillIn(_started, target, complete);
    }

    internal void Advance(float deltaSeconds)
    {
        if (_advancing) return;
        for (int i = 0; i < _started.Count; i++) _tweens.Add(_started[i]);
        _started.Clear();
        _advancing = true;
        try
        {
            // Tweens started by callbacks during this walk wait in _started for the next frame.
            var tweens = _tweens;
            for (int i = 0; i < tweens.Count; i++) tweens[i].Advance(deltaSeconds);
        }
        finally
        {
            _advancing = false;
            DropDead();
        }
    }

    private void DropDead()
    {
        var tweens = _tweens;
        int kept = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.IsAlive)
            {
                t.Listed = false;
                continue;
            }
            tweens[kept++] = t;
        }
        if (kept < tweens.Count) tweens.RemoveRange(kept, tweens.Count - kept);
    }

    private static int KillIn(List<Tween> tweens, Transform target, bool complete)
    {
        int killed = 0;
        // Index walk: a completion callback may start new tweens, which go to the other list.
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!ReferenceEquals(t.Target, target) || !t.IsAlive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }
}
