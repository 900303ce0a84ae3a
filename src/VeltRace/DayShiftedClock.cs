namespace VeltRace;

/// <summary>
/// The wall clock moved to another day: the time of day, the timers and the timestamps are the real
/// clock's, the date is the one asked for (--date), as if the system's calendar had been set to it.
/// </summary>
internal sealed class DayShiftedClock(TimeProvider real, DateOnly day) : TimeProvider
{
    private readonly TimeSpan _shift = day.ToDateTime(TimeOnly.MinValue) - real.GetLocalNow().Date;

    public override TimeZoneInfo LocalTimeZone => real.LocalTimeZone;

    public override long TimestampFrequency => real.TimestampFrequency;

    public override long GetTimestamp() => real.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => real.GetUtcNow() + _shift;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        real.CreateTimer(callback, state, dueTime, period);
}
