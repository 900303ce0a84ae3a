/*
 * Checks components that answer a game event with a random choice: a proxy that runs one entry of
 * a callback list, and a raiser that shows one of several texts. Raising _raised drives the
 * component under test. The proxy's pick raises one of the probes, whose listener adds to _counts,
 * and Triggers sums these up. A trigger is read after frames have run, whereas the texts are there
 * as soon as the event has been raised.
 */
using EventRaisers.EngineCallbacks;
using Tessera;
using Velt.Engine;
using VeltFramework.EventRaisers.EngineCallbacks;

namespace Velt.Game.Tests.Raisers;

/// <summary>The proxy's three callbacks each raise a probe event, counted here.</summary>
public sealed class RandomProxyTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random picks repeat from run to run, so the checks on their spread
    /// give a steady result.
    /// </summary>
    private readonly GameFixture _f = new(seed: 7);
    private readonly GameEvent _raised = new() { Name = "raised" };
    private readonly GameEvent[] _probes = [new() { Name = "a" }, new() { Name = "b" }, new() { Name = "c" }];
    private readonly int[] _counts = new int[3];

    public RandomProxyTests()
    {
        for (int i = 0; i < _probes.Length; i++)
        {
            // The lambda needs its own copy: it would otherwise share i, which is 3 after the loop
            // and outside _counts.
            int index = i;
            _probes[i].AddListener(() => _counts[index]++);
        }
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds the proxy with its fields set before it joins the scene. With the default repeat
    /// count of 0, the first raise already triggers.
    /// </summary>
    private RandomGameEventProxy Proxy(int repeatCount = 0, bool raiseOnce = false, float delay = 0f)
    {
        var list = new CallbackList();
        foreach (var p in _probes) list.Add(p, "Raise");
        var proxy = new RandomGameEventProxy()
            .With("gameEvent", _raised).With("onGameEventTriggered", list)
            .With("eventRepeatCount", repeatCount).With("raiseOnce", raiseOnce).With("delay", delay);
        _f.Load(new CodeScene("Game", s => s.CreateObject("proxy").AddComponent(proxy)));
        return proxy;
    }

    private int Triggers => _counts.Sum();

    [Fact]
    public void With_a_repeat_count_of_three_the_first_two_raises_only_count_then_every_raise_triggers_once()
    {
        Proxy(repeatCount: 3);
        // Running totals after raises 1 to 5. The third raise reaches the count and triggers, and
        // so do the fourth and fifth, because the count does not start over.
        int[] expected = [0, 0, 1, 2, 3];
        foreach (int total in expected)
        {
            _raised.Raise();
            _f.Frames(1);
            Assert.Equal(total, Triggers);
        }
    }

    [Fact]
    public void Each_trigger_runs_exactly_one_callback_each_about_a_third_of_the_time()
    {
        Proxy();
        const int Draws = 3000;
        for (int i = 0; i < Draws; i++) _raised.Raise();
        _f.Frames(1);
        Assert.Equal(Draws, Triggers);
        // The mean is 1000 per callback with a standard deviation of about 26, so the range allows
        // nearly four deviations either way.
        Assert.All(_counts, n => Assert.InRange(n, 900, 1100));
    }

    [Fact]
    public void Raise_once_still_makes_the_delayed_choice_then_removes_its_object()
    {
        var proxy = Proxy(raiseOnce: true, delay: 0.5f);
        _raised.Raise();
        _raised.Raise();
        // The proxy stops listening once the first raise has come, so the second finds no listener
        // and adds no choice.
        Assert.Equal(0, _raised.ActionCount);
        _f.Frames(20);
        Assert.Equal(0, Triggers);
        // The object has to outlive the raise, since the delayed choice is still to be made; it
        // goes away after that.
        Assert.False(proxy.IsDestroyed);
        _f.Frames(15);
        Assert.Equal(1, Triggers);
        Assert.True(proxy.SceneObject.IsDestroyed);
        _raised.Raise();
        _f.Frames(40);
        Assert.Equal(1, Triggers);
    }

    [Fact]
    public void A_disabled_proxy_does_not_count()
    {
        var proxy = Proxy(repeatCount: 2);
        proxy.Enabled = false;
        _raised.Raise();
        proxy.Enabled = true;
        _raised.Raise();
        // Two raises but a count of 1: the one sent while the proxy was disabled is lost and not
        // made up for on enabling.
        Assert.Equal(1, proxy.EventRepeatCount);
    }

    [Fact]
    public void A_random_text_goes_to_both_labels_and_an_empty_list_shows_nothing_and_warns_once()
    {
        TextLabel mesh = null!, ui = null!, other = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("cheer");
            mesh = o.AddComponent<TextLabel>();
            ui = s.CreateObject("ui").AddComponent<TextLabel>();
            other = s.CreateObject("other").AddComponent<TextLabel>();
            o.AddComponent(new RandomTextEventRaiser().With("gameEvent", _raised)
                .With("randomTexts", new[] { "Great!", "Superb!" }).With("textMeshField", mesh).With("uiTextField", ui));
            // This raiser has no texts and hears the same event, so all 40 raises reach it too. A
            // single warning in the log shows that it does not repeat itself.
            s.CreateObject("empty").AddComponent(new RandomTextEventRaiser().With("gameEvent", _raised).With("uiTextField", other));
        }));
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            _raised.Raise();
            // Equal texts after each raise show that one pick serves both labels; two separate
            // picks would soon differ.
            Assert.Equal(mesh.Text, ui.Text);
            seen.Add(ui.Text);
        }
        Assert.Equal(["Great!", "Superb!"], seen.Order());
        Assert.Equal("", other.Text);
        Assert.Single(_f.Written, e => e.Level == LogLevel.Warning);
        Assert.Contains("no texts", _f.Written.Single(e => e.Level == LogLevel.Warning).Message, StringComparison.Ordinal);
    }
}
