namespace Velt.Engine;

/// <summary>
/// A time provider on the scaled game clock. Timers fire during the engine's timer phase when game
/// time reaches them; a timer started or changed while timers are firing waits for the next advance,
/// so a zero delay never fires inside the call that set it.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private readonly Func<long> _nowTicks;
    private readonly PriorityQueue<(GameTimer timer, int version), (long due, long seq)> _queue = new();
    private readonly List<GameTimer> _deferred = [];
    private long _seq;
    private bool _advancing;

    public GameTimeProvider(Func<long> nowTicks) => _nowTicks = nowTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _nowTicks();

    /// <summary>Number of timers waiting to fire.</summary>
    public int PendingCount { get; private set; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    internal void Schedule(GameTimer timer)
    {
        timer.version++;
        if (timer.dueTicks < 0)
        {
            SetPending(timer, false);
            return;
        }
        SetPending(timer, true);
        if (_advancing) _deferred.Add(timer);
        else Enqueue(timer);
    }

    private void Enqueue(GameTimer timer) => _queue.Enqueue((timer, timer.version), (timer.dueTicks, _seq++));

    private void SetPending(GameTimer timer, bool pending)
    {
        if (timer.pending == pending) return;
        timer.pending = pending;
        PendingCount += pending ? 1 : -1;
    }

    /// <summary>Fires every timer due by now, earliest first, ties in the order they were set.</summary>
    internal void Advance()
    {
        long now = _nowTicks();
        _advancing = true;
        try
        {
            while (_queue.TryPeek(out var entry, out var key) && key.due <= now)
            {
                _queue.Dequeue();
                var timer = entry.timer;
                if (entry.version != timer.version || !timer.pending) continue;
                if (timer.periodTicks > 0)
                {
                    timer.dueTicks += timer.periodTicks;
                    timer.version++;
                    Enqueue(timer);
                }
                else
                {
                    SetPending(timer, false);
                }
                timer.Fire();
            }
        }
        finally
        {
            _advancing = false;
            foreach (var t in _deferred)
            {
                if (t.pending) Enqueue(t);
            }
            _deferred.Clear();
        }
    }

    internal long Now => _nowTicks();

    internal sealed class GameTimer(GameTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        internal long dueTicks = -1;
        internal long periodTicks;
        internal int version;
        internal bool pending;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            periodTicks = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
            dueTicks = dueTime == Timeout.InfiniteTimeSpan ? -1 : owner.Now + Math.Max(0, dueTime.Ticks);
            owner.Schedule(this);
            return true;
        }

        internal void Fire() => callback(state);

        public void Dispose()
        {
            dueTicks = -1;
            owner.Schedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
