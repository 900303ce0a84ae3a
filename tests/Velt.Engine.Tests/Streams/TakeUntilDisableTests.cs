/*
 * Checks TakeUntilDisable, which ties an R3 subscription to the enabled period of a component. The
 * constructor loads a one-object scene whose plain component, _owner, is the one each test enables
 * and disables. Tests watch three things: the log of values and completions, the source's Live
 * count, and PeriodEndCount, which shows how many subscriptions the component still holds for the
 * end of its period.
 */
using R3;
using Velt.Engine;

namespace Velt.Engine.Tests.Streams;

public sealed class TakeUntilDisableTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly Plain _owner;

    private sealed class Plain : Component;

    public TakeUntilDisableTests()
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", _ => { })]);
        var scene = _rt.Scenes.LoadNow("S");
        _owner = scene.CreateObject("o").AddComponent<Plain>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>A source that counts the subscriptions it holds.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "A test's source, gone with the test.")]
    private sealed class CountingSource : Observable<int>
    {
        public readonly Subject<int> Values = new();
        public int Live;

        /// <summary>
        /// Live rises here and falls when the returned handle is disposed, so 0 means the source
        /// has been let go. Only values are forwarded from the subject, so a completion seen by a
        /// test does not come from this source.
        /// </summary>
        protected override IDisposable SubscribeCore(Observer<int> observer)
        {
            Live++;
            var inner = Values.Subscribe(observer.OnNext);
            return Disposable.Create(() =>
            {
                Live--;
                inner.Dispose();
            });
        }
    }

    [Fact]
    public void Disabling_completes_the_subscriptions_last_made_first_and_lets_go_of_the_source()
    {
        var source = new CountingSource();
        var log = new List<string>();
        source.TakeUntilDisable(_owner).Subscribe(v => log.Add($"a{v}"), _ => log.Add("a done"));
        source.TakeUntilDisable(_owner).Subscribe(v => log.Add($"b{v}"), _ => log.Add("b done"));
        source.Values.OnNext(1);
        _owner.Enabled = false;
        source.Values.OnNext(2);
        // "b done" precedes "a done" because the newest subscription ends first, and the 2 sent
        // after disabling reaches neither.
        Assert.Equal(["a1", "b1", "b done", "a done"], log);
        Assert.Equal(0, source.Live);

        // The next enabled period has subscriptions of its own, ended by the next disable.
        _owner.Enabled = true;
        log.Clear();
        source.TakeUntilDisable(_owner).Subscribe(v => log.Add($"c{v}"), _ => log.Add("c done"));
        source.Values.OnNext(3);
        // Deactivating the scene object ends the period just as clearing Enabled does.
        _owner.SceneObject.SetActive(false);
        Assert.Equal(["c3", "c done"], log);
        Assert.Equal(0, source.Live);
    }

    [Fact]
    public void Subscribing_while_disabled_completes_at_once_without_subscribing_to_the_source()
    {
        var source = new CountingSource();
        _owner.Enabled = false;
        bool done = false;
        source.TakeUntilDisable(_owner).Subscribe(_ => { }, _ => done = true);
        Assert.True(done);
        Assert.Equal(0, source.Live);
    }

    [Fact]
    public void Subscriptions_that_end_on_their_own_leave_no_slot_behind()
    {
        // A component that keeps starting short timers during one long enabled period.
        int completions = 0;
        for (int i = 0; i < 200; i++)
        {
            // A zero-length timer completes within the frame run next, so each pass adds a
            // subscription and ends it while the component stays enabled. Entries kept until the
            // disable would pile up to 200.
            _rt.Streams.Timer(0).TakeUntilDisable(_owner).Subscribe(_ => { }, _ => completions++);
            _rt.RunFrame(1 / 60.0);
        }
        Assert.Equal(200, completions);
        Assert.Equal(0, _owner.PeriodEndCount);
        // Never does not end by itself, so its entry stays until the subscriber disposes it.
        // Disposing runs no completion, which is why the count is still 200 after the disable.
        var disposed = Observable.Never<int>().TakeUntilDisable(_owner).Subscribe(_ => { }, _ => completions++);
        Assert.Equal(1, _owner.PeriodEndCount);
        disposed.Dispose();
        Assert.Equal(0, _owner.PeriodEndCount);
        _owner.Enabled = false;
        Assert.Equal(200, completions);
    }

    [Fact]
    public void A_completion_that_enables_the_component_again_starts_a_fresh_period()
    {
        var source = new CountingSource();
        var log = new List<string>();
        // This completion runs while the component is being disabled. The subscription it makes
        // belongs to the new period, so the disable in progress must not end it: it still receives
        // 1 and completes only at the second disable.
        source.TakeUntilDisable(_owner).Subscribe(_ => { }, _ =>
        {
            log.Add("first done");
            _owner.Enabled = true;
            source.TakeUntilDisable(_owner).Subscribe(v => log.Add($"second {v}"), _ => log.Add("second done"));
        });
        _owner.Enabled = false;
        source.Values.OnNext(1);
        _owner.Enabled = false;
        Assert.Equal(["first done", "second 1", "second done"], log);
    }
}
