using BenchmarkDotNet.Attributes;
using Velt.Game.Testing;

namespace Velt.Bench;

/// <summary>
/// One physics step of a running race (a frame of 0.02 s: the step, the due timers, the frame
/// moments and the tweens) with the player, N AI runners and 60 obstacle colliders, in steady state.
/// </summary>
[MemoryDiagnoser]
public class RaceStepBench
{
    private CodeRace _race = null!;

    [Params(30, 300, 3000)]
    public int AIRunners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _race = new CodeRace(seed: 3, aiCount: AIRunners, obstacleCount: 60);
        _race.Configs.MaxPlayerToWinGame = int.MaxValue;
        _race.Start();
        _race.Press();
        // Five seconds in: every runner is on the track and the look-ahead clock is running.
        for (int i = 0; i < 250; i++) _race.Runtime.RunFrame(0.02);
    }

    [GlobalCleanup]
    public void Cleanup() => _race.Dispose();

    [Benchmark]
    public void OneStep() => _race.Runtime.RunFrame(0.02);
}
