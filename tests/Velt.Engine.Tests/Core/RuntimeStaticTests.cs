namespace Velt.Engine.Tests.Core;

/// <summary>A static kept per runtime: each flow of control sees the runtime it made, wherever its code runs.</summary>
public sealed class RuntimeStaticTests
{
    private static readonly RuntimeStatic<string> Slot = new();

    [Fact]
    public async Task A_flow_keeps_its_runtime_across_awaits_and_threads_and_never_sees_another_flows()
    {
        using var mine = new EngineRuntime();
        Slot.Value = "mine";

        // Another flow, on the pool, makes its own runtime and fills its own slot.
        string? seenThere = null;
        await Task.Run(() =>
        {
            seenThere = Slot.Value;
            using var theirs = new EngineRuntime();
            Assert.Null(Slot.Value);
            Slot.Value = "theirs";
            Assert.Equal("theirs", Slot.Get(theirs));
        });
        Assert.Equal("mine", seenThere); // a task started from this flow begins in it
        await Task.Yield();

        Assert.Equal("mine", Slot.Value);
        Assert.Equal("mine", Slot.Get(mine));
    }

    [Fact]
    public void A_frame_of_another_runtime_reads_that_runtime_and_a_fresh_runtime_starts_empty()
    {
        using var a = new EngineRuntime();
        Slot.Set(a, "a");
        using var b = new EngineRuntime();
        Assert.Null(Slot.Value);

        string? inFrameOfA = null;
        a.Scenes.ActiveScene.CreateObject("Probe").AddComponent(new Probe(() => inFrameOfA = Slot.Value));
        a.RunFrame(1 / 60.0);

        Assert.Equal("a", inFrameOfA);
        Assert.Null(Slot.Value);
        b.Dispose();
        Assert.Null(Slot.Value); // outside any runtime: empty, and writes go nowhere
        Slot.Value = "lost";
        Assert.Equal("a", Slot.Get(a));
    }

    private sealed class Probe(Action onFrame) : Component, IFrameUpdate
    {
        public void OnFrame() => onFrame();
    }
}
