/*
 * Checks when delayed calls fire, in what order, and what cancels them. The tests schedule
 * callbacks on a Target component, advance time with RunFrame in steps of 1/60 second, and read
 * what the callbacks left on the target. Nothing fires until a frame runs, so each expected result
 * depends on the number of frames run before it. The second class covers calls tied to the enabled
 * period of their owner.
 */
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class DelayedCallTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Target : Component
    {
        /// <summary>
        /// Each callback adds its own delay or schedule number, so the list shows both which calls
        /// fired and in what order.
        /// </summary>
        public List<double> Calls = [];
    }

    [Fact]
    public void A_call_fires_once_its_delay_has_passed_in_due_order_and_never_inside_the_call()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { }), new CodeScene("T", _ => { })]);
        var target = _rt.Scenes.LoadNow("S").CreateObject("t").AddComponent<Target>();
        // Scheduled as 0.3, 0, 0.1, out of due order, so firing in schedule order would fail the
        // test.
        _rt.DelayedCalls.Schedule(target, 0.3, c => ((Target)c).Calls.Add(0.3));
        _rt.DelayedCalls.Schedule(target, 0, c => ((Target)c).Calls.Add(0));
        _rt.DelayedCalls.Schedule(target, 0.1, c => ((Target)c).Calls.Add(0.1));
        Assert.Empty(target.Calls);
        // Twelve frames make 0.2 seconds: past the calls due at 0 and 0.1, short of the one at
        // 0.3.
        for (int i = 0; i < 12; i++) _rt.RunFrame(1 / 60.0);
        Assert.Equal([0, 0.1], target.Calls);
        target.Enabled = false; // disabling does not cancel
        // Ten more frames bring the total to about 0.37 seconds, past the last call.
        for (int i = 0; i < 10; i++) _rt.RunFrame(1 / 60.0);
        Assert.Equal([0, 0.1, 0.3], target.Calls);

        // The single load of "T" destroys the target with its scene, so this call must be dropped
        // long before its second is up.
        _rt.DelayedCalls.Schedule(target, 1, c => ((Target)c).Calls.Add(1));
        _rt.Scenes.Load("T");
        _rt.RunFrame(1 / 60.0);
        Assert.Equal(0, _rt.DelayedCalls.PendingCount);
    }

    [Fact]
    public void Many_calls_fire_by_due_time_then_in_the_order_they_were_scheduled_and_a_purge_keeps_that_order()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { }), new CodeScene("Extra", _ => { })]);
        var target = _rt.Scenes.LoadNow("S").CreateObject("t").AddComponent<Target>();
        _rt.Scenes.LoadAdditiveAsync("Extra");
        _rt.RunFrame(1 / 60.0);
        var extra = _rt.Scenes.GetSceneByName("Extra")!.CreateObject("x").AddComponent<Target>();
        var random = new Random(3);
        var expected = new List<(double Due, int Order)>();
        for (int i = 0; i < 500; i++)
        {
            // Whole frames apart, so many fall due together and the schedule order decides.
            double delay = random.Next(5, 25) / 60.0;
            // Every third call, 167 of 500, belongs to the extra scene; the other 333 are the ones
            // expected to fire.
            var owner = i % 3 == 0 ? extra : target;
            // A copy for each pass: a lambda capturing i itself would see its final value, 500, in
            // every callback.
            int order = i;
            _rt.DelayedCalls.Schedule(owner, delay, c => ((Target)c).Calls.Add(order));
            if (owner == target) expected.Add((delay, order));
        }
        // Destroys the owner of a third of the calls. The shortest delay is 5 frames, so the
        // single frame below purges them without any of the rest coming due.
        _rt.Scenes.UnloadAsync(extra.SceneObject.Scene);
        _rt.RunFrame(1 / 60.0);
        Assert.Equal(expected.Count, _rt.DelayedCalls.PendingCount);
        // The longest delay is 24 frames, as the upper bound of Next is exclusive, so 30 frames
        // fire everything left.
        for (int i = 0; i < 30; i++) _rt.RunFrame(1 / 60.0);

        Assert.Equal(expected.OrderBy(e => e.Due).ThenBy(e => e.Order).Select(e => (double)e.Order), target.Calls);
        Assert.Empty(extra.Calls);
    }
}

/// <summary>
/// Covers calls scheduled with endWhenDisabled, which must not outlive the enabled period they were
/// scheduled in.
/// </summary>
public sealed class DelayedCallPeriodTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Target : Component
    {
        public int Calls;
    }

    [Fact]
    public void A_call_that_ends_with_the_enabled_period_is_dropped_by_a_disable_even_after_re_enabling()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var target = _rt.Scenes.LoadNow("S").CreateObject("t").AddComponent<Target>();
        // This call adds 1 and the later one adds 10, so the total tells them apart: 10 means only
        // the second fired, 11 would mean both did.
        _rt.DelayedCalls.Schedule(target, 0.1, c => ((Target)c).Calls++, endWhenDisabled: true);
        target.Enabled = false;
        target.Enabled = true;
        _rt.DelayedCalls.Schedule(target, 0.1, c => ((Target)c).Calls += 10, endWhenDisabled: true);
        for (int i = 0; i < 10; i++) _rt.RunFrame(1 / 60.0);
        Assert.Equal(10, target.Calls);
    }
}
