/*
 * Checks ManualTime, a clock the tests move by hand with Advance, both through timers created on
 * it and through a CancellationTokenSource that keeps its timeout on it. Timer callbacks append to
 * a list, which is compared after an advance to show what ran and in which order. Each test builds
 * its own clock, so no time carries over.
 */
namespace Velt.Engine.Tests.Services;

public sealed class ManualTimeTests
{
    [Fact]
    public void Timers_fire_only_when_the_clock_is_advanced_past_them_in_due_order_once_per_period()
    {
        var fakeTime = new ManualTime();
        var fired = new List<string>();
        using var late = fakeTime.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(3), Timeout.InfiniteTimeSpan);
        using var early = fakeTime.CreateTimer(_ => fired.Add("early"), null, TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        // Records the clock's reading while the callback runs: "tick 2" and "tick 4" show that one
        // advance from 0.5 to 4.5 s stops at each due time on the way.
        using var tick = fakeTime.CreateTimer(_ => fired.Add("tick " + fakeTime.GetElapsedTime(0).TotalSeconds), null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        using var never = fakeTime.CreateTimer(_ => fired.Add("never"), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

        fakeTime.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Empty(fired);
        fakeTime.Advance(TimeSpan.FromSeconds(4));

        Assert.Equal(["early", "tick 2", "late", "tick 4"], fired);
        Assert.Equal(TimeSpan.FromSeconds(4.5), fakeTime.GetElapsedTime(0));
        Assert.Equal(ManualTime.DefaultStart + TimeSpan.FromSeconds(4.5), fakeTime.GetUtcNow());

        tick.Dispose();
        // Change counts from the current 4.5 s, so this one-shot timer fires once more, at 5.5 s.
        late.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan);
        fakeTime.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(["early", "tick 2", "late", "tick 4", "late"], fired);
    }

    [Fact]
    public void A_timeout_kept_on_it_cancels_when_the_clock_passes_it_and_not_before()
    {
        var fakeTime = new ManualTime();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMilliseconds(300), fakeTime);

        fakeTime.Advance(TimeSpan.FromMilliseconds(299));
        Assert.False(timeout.IsCancellationRequested);
        fakeTime.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(timeout.IsCancellationRequested);
        Assert.Throws<ArgumentOutOfRangeException>(() => fakeTime.Advance(TimeSpan.FromTicks(-1)));
    }
}
