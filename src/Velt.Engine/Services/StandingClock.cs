namespace Velt.Engine;

/// <summary>A wall clock that stands at one moment until it is set: for tests and for runs given a date.</summary>
public sealed class StandingClock(DateTimeOffset now, TimeZoneInfo? zone = null) : TimeProvider
{
    private DateTimeOffset _now = now;

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => _now;

    /// <summary>Moves the clock to <paramref name="moment"/>.</summary>
    public void Set(DateTimeOffset moment) => _now = moment;

    /// <summary>A clock standing at noon of <paramref name="day"/> in UTC: the day is the same in every zone near it.</summary>
    public static StandingClock At(DateOnly day) => new(new DateTimeOffset(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero));
}
