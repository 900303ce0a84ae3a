/*
 * Lets four raisers write different words into one shared label, so its text tells which callback
 * ran last. "created" appears during the load, "started" in the first frame, "disabled" at the
 * moment the component is switched off, and "later" when the delay has passed. The order of the
 * steps matters, because each word overwrites the one before.
 */
using Velt.Engine;
using VeltFramework.EventRaisers.EngineCallbacks;

namespace Velt.Game.Tests.Raisers;

public sealed class LifecycleRaiserTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Raisers_run_their_callbacks_at_their_moments_and_a_delayed_start_survives_a_disable()
    {
        TextLabel log = null!;
        global::Game.Utilities.StartAfter later = null!;
        OnDisableRaiser disable = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("o");
            log = o.AddComponent<TextLabel>();
            o.AddComponent<AwakeRaiser>().With("onHappened", new CallbackList().Add(log, "Text", "created"));
            o.AddComponent<StartRaiser>().With("onHappened", new CallbackList().Add(log, "Text", "started"));
            disable = s.CreateObject("d").AddComponent<OnDisableRaiser>().With("onHappened", new CallbackList().Add(log, "Text", "disabled"));
            later = s.CreateObject("l").AddComponent<global::Game.Utilities.StartAfter>()
                .With("delay", 0.5f).With("callbackList", new CallbackList().Add(log, "Text", "later"));
        }));
        Assert.Equal("created", log.Text);
        _f.Frames(1);
        Assert.Equal("started", log.Text);
        disable.Enabled = false;
        Assert.Equal("disabled", log.Text);
        // The delay is already running after the first frame, so switching the component off does
        // not cancel its callback.
        later.Enabled = false;
        _f.Frames(31);
        Assert.Equal("later", log.Text);
    }
}
