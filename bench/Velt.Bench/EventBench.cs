/*
 * Measures two costs with BenchmarkDotNet: raising a game event and reading a singleton component.
 * EventBench registers its handlers and fills its delegate array once in setup, and they all bump
 * one shared counter, so both benchmarks do the same small work per call. SingletonBench loads a
 * one-object scene into a runtime that lives until cleanup.
 */
using BenchmarkDotNet.Attributes;
using R3;
using Tessera;
using Velt.Engine;

namespace Velt.Bench;

/// <summary>A raise with 20 parties (10 listeners, 10 stream subscribers) against 20 plain delegate calls.</summary>
[MemoryDiagnoser]
public class EventBench
{
    private readonly GameEvent _event = new();
    private readonly Action[] _delegates = new Action[20];
    private readonly List<IDisposable> _subscriptions = [];
    private int _sink;

    private sealed class Listener(EventBench owner) : IGameEventListener
    {
        public void OnEventRaised() => owner._sink++;
    }

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < 10; i++)
        {
            _event.AddListener(new Listener(this));
            // Each pass adds one listener and one subscriber, so ten passes give the 20 parties
            // that match the 20 delegates.
            _subscriptions.Add(_event.AsObservable().Subscribe(_ => _sink++));
        }
        for (int i = 0; i < _delegates.Length; i++) _delegates[i] = () => _sink++;
    }

    [Benchmark(Baseline = true)]
    public void TwentyPlainDelegates()
    {
        // With the array in a local, the JIT can drop the bounds check in the loop.
        var d = _delegates;
        for (int i = 0; i < d.Length; i++) d[i]();
    }

    [Benchmark]
    public void RaiseWithTwentyParties() => _event.Raise();
}

/// <summary>Reading a registered singleton: the path every runner takes several times per physics step.</summary>
[MemoryDiagnoser]
public class SingletonBench
{
    private EngineRuntime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _runtime.Scenes.SetBuildList([new CodeScene("Game", s => s.CreateObject("hub").AddComponent<ConfigHandler>())]);
        _runtime.Scenes.LoadNow("Game");
        // Read once here so that any first-read work stays out of the measured calls.
        _ = ConfigHandler.Instance;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public ConfigHandler RegisteredInstance() => ConfigHandler.Instance;
}
