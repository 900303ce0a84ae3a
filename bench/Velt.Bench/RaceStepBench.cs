using BenchmarkDotNet.Attributes;
using Velt.Engine;
using Velt.Game.Testing;

namespace Velt.Bench;

/// <summary>
/// One physics step in the middle of a running race (a frame of 0.02 s: the step, the due timers, the
/// frame moments and the tweens) with the player, N AI runners and 60 obstacle colliders. The track
/// is short for a crowd this size, so a runner that nears the finish is put back a long way behind
/// (a few runners a step, as on a looping track): the race stays mid-race however long the benchmark runs.
/// Measured once the crowd's first pass is over, so the figures are those of the steady state.
/// </summary>
[MemoryDiagnoser]
public class RaceStepBench
{
    private CodeRace _race = null!;

    [Params(30, 300, 1000, 3000, 10000)]
    public int AIRunners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _race = new CodeRace(seed: 3, aiCount: AIRunners, obstacleCount: 60);
        _race.StartEndless();
        for (int i = 0; i < CodeRace.EndlessWarmUpSteps; i++) _race.Runtime.RunFrame(0.02);
    }

    [GlobalCleanup]
    public void Cleanup() => _race.Dispose();

    [Benchmark]
    public void MidRaceStep() => _race.Runtime.RunFrame(0.02);
}

/// <summary>
/// A race from its start: the first 500 physics steps after the press (frames of 0.02 s), where the
/// crowd makes its first pass over the obstacles, knock-downs and recoveries included. A fresh race is
/// set up and started (the press and its frame) before each iteration; the figures are per step.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class RaceStartBench
{
    public const int Steps = 500;
    private CodeRace? _race;

    [Params(30, 300, 1000, 3000, 10000)]
    public int AIRunners { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _race = new CodeRace(seed: 3, aiCount: AIRunners, obstacleCount: 60);
        _race.Start();
        _race.Press();
        _race.Runtime.RunFrame(0.02);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _race?.Dispose();
        _race = null;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void FirstSteps()
    {
        var runtime = _race!.Runtime;
        for (int i = 0; i < Steps; i++) runtime.RunFrame(0.02);
    }
}

/// <summary>
/// One physics step after every runner has finished: the crowd stands past the line, inside the
/// finish gate, and its contacts carry on every step.
/// </summary>
[MemoryDiagnoser]
public class FinishedRaceStepBench
{
    private CodeRace _race = null!;

    [Params(30, 300, 3000, 10000)]
    public int AIRunners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _race = new CodeRace(seed: 3, aiCount: AIRunners, obstacleCount: 60);
        _race.Configs.MaxPlayerToWinGame = int.MaxValue;
        _race.Start();
        _race.Press();
        // Until every AI runner has stopped (bounded: a runner that never arrives ends the wait too).
        for (int i = 0; i < 6000 && !AllFinished(); i++) _race.Runtime.RunFrame(0.02);
        for (int i = 0; i < 100; i++) _race.Runtime.RunFrame(0.02);
    }

    private bool AllFinished()
    {
        foreach (var ai in _race.AI)
        {
            if (!ai.IsFinished) return false;
        }
        return true;
    }

    [GlobalCleanup]
    public void Cleanup() => _race.Dispose();

    [Benchmark]
    public void FinishedStep() => _race.Runtime.RunFrame(0.02);
}

/// <summary>Building a race: the game scene with the crowd, the level loaded additively, the level announced.
/// Isolated: in a fresh runtime, after a full collection (as BenchmarkDotNet leaves the heap before each iteration).</summary>
[MemoryDiagnoser]
public class RaceSetUpBench
{
    private CodeRace? _race;

    [Params(10000)]
    public int AIRunners { get; set; }

    [Benchmark]
    public void SetUp()
    {
        _race = new CodeRace(seed: 3, aiCount: AIRunners, obstacleCount: 60);
        _race.Start();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _race?.Dispose();
        _race = null;
    }
}

/// <summary>
/// Building a race right after the last one, as the game does when the next level is chosen: the game
/// scene is loaded again in the same runtime while the last race's 300 steps of crowd are still
/// loaded, so what that race leaves behind is met by this set-up. No collection between iterations.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[GcForce(false)]
public class RaceBackToBackSetUpBench
{
    private CodeRace _race = null!;

    [Params(10000)]
    public int AIRunners { get; set; }

    [GlobalSetup]
    public void GlobalSetup()
    {
        _race = new CodeRace(seed: 3, aiCount: AIRunners, obstacleCount: 60);
        _race.Start();
    }

    [IterationSetup]
    public void RunLastRace()
    {
        _race.Press();
        for (int i = 0; i < 300; i++) _race.Runtime.RunFrame(0.02);
    }

    [GlobalCleanup]
    public void Cleanup() => _race.Dispose();

    [Benchmark]
    public void SetUpAfterARace() => _race.Start();
}
