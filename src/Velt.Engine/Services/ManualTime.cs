namespace Velt.Engine;

/// <summary>
/// A wall clock that moves only when told: the runtime's clock when the host supplies none, and the
/// time source tests drive by hand. Timers made on it (a request's timeout) fire inside
/// <see cref="Advance"/>, in due order, once per period passed. Safe to use from several threads:
/// a request may start its timeout on the thread pool while the test advances the clock.
/// </summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>Where a clock made without a start stands.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly Lock _lock = new();
    private readonly List<Timer> _timers = [];
    private readonly TimeZoneInfo _zone;
    private long _ticks;
    private long _utcTicksAtZero;

    public ManualTime(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        _utcTicksAtZero = (start ?? DefaultStart).UtcTicks;
        _zone = zone ?? TimeZoneInfo.Utc;
    }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_lock) return _ticks;
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_lock) return new DateTimeOffset(_utcTicksAtZero + _ticks, TimeSpan.Zero);
    }

    /// <summary>Sets the date and time, as a user changing the system clock would; timers and timestamps do not jump.</summary>
    public void SetUtcNow(DateTimeOffset now)
    {
        lock (_lock) _utcTicksAtZero = now.UtcTicks - _ticks;
    }

    /// <summary>Moves the clock forward, firing every timer that falls due on the way.</summary>
    public void Advance(TimeSpan by)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(by, TimeSpan.Zero);
        long target;
        lock (_lock) target = _ticks + by.Ticks;
        while (true)
        {
            Timer? due = null;
            lock (_lock)
            {
                foreach (var t in _timers)
                {
                    if (t.due <= target && (due is null || t.due < due.due)) due = t;
                }
                if (due is null)
                {
                    _ticks = target;
                    return;
                }
                _ticks = Math.Max(_ticks, due.due);
                if (due.period > 0) due.due += due.period;
                else _timers.Remove(due);
            }
            due.callback(due.state);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new Timer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    private sealed class Timer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        public readonly TimerCallback callback = callback;
        public readonly object? state = state;
        public long due;
        public long period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock._lock)
            {
                clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                due = clock._ticks + Math.Max(0, dueTime.Ticks);
                this.period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
                clock._timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (clock._lock) clock._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
