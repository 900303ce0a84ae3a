using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class DelayedCallTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private sealed class Target : Component
    {
        public List<double> Calls = [];
    }

    [Fact]
    public void A_call_fires_once_its_delay_has_passed_in_due_order_and_never_inside_the_call()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { }), new CodeScene("T", _ => { })]);
        var target = _rt.Scenes.LoadNow("S").CreateObject("t").AddComponent<Target>();
        _rt.DelayedCalls.Schedule(target, 0.3, c => ((Target)c).Calls.Add(0.3));
        _rt.DelayedCalls.Schedule(target, 0, c => ((Target)c).Calls.Add(0));
        _rt.DelayedCalls.Schedule(target, 0.1, c => ((Target)c).Calls.Add(0.1));
        Assert.Empty(target.Calls);
        for (int i = 0; i < 12; i++) _rt.RunFrame(1 / 60.0);
        Assert.Equal([0, 0.1], target.Calls);
        target.Enabled = false; // disabling does not cancel
        for (int i = 0; i < 10; i++) _rt.RunFrame(1 / 60.0);
        Assert.Equal([0, 0.1, 0.3], target.Calls);

        _rt.DelayedCalls.Schedule(target, 1, c => ((Target)c).Calls.Add(1));
        _rt.Scenes.Load("T");
        _rt.RunFrame(1 / 60.0);
        Assert.Equal(0, _rt.DelayedCalls.PendingCount);
    }
}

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
        _rt.DelayedCalls.Schedule(target, 0.1, c => ((Target)c).Calls++, endWhenDisabled: true);
        target.Enabled = false;
        target.Enabled = true;
        _rt.DelayedCalls.Schedule(target, 0.1, c => ((Target)c).Calls += 10, endWhenDisabled: true);
        for (int i = 0; i < 10; i++) _rt.RunFrame(1 / 60.0);
        Assert.Equal(10, target.Calls);
    }
}
