using Velt.Game.Testing;

namespace Velt.Game.Tests.Race;

/// <summary>A race step allocates nothing once the race is under way, knock-downs and recoveries included.</summary>
public sealed class RaceAllocationTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(300)]
    public void Mid_race_steps_with_knock_downs_allocate_nothing(int aiRunners)
    {
        using var race = new CodeRace(seed: 3, aiCount: aiRunners, obstacleCount: 60);
        race.StartEndless();
        for (int i = 0; i < CodeRace.EndlessWarmUpSteps; i++) race.Runtime.RunFrame(0.02);

        // Created before the first reading so that it is not measured itself. It starts all false,
        // so a runner already down counts as a knock-down in the first step.
        var wasDown = new bool[race.AI.Count];
        int knockDowns = 0, recoveries = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 5000; step++)
        {
            race.Runtime.RunFrame(0.02);
            for (int i = 0; i < wasDown.Length; i++)
            {
                bool down = race.AI[i].IsDead;
                if (down != wasDown[i])
                {
                    if (down) knockDowns++;
                    else recoveries++;
                    wasDown[i] = down;
                }
            }
        }
        // Read before the assertions, because building their message allocates.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // With 30 runners, more than 3 of each are needed; with 300, more than 30.
        Assert.True(knockDowns > aiRunners / 10 && recoveries > aiRunners / 10, $"{knockDowns} knock-downs, {recoveries} recoveries");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(300)]
    public void A_race_allocates_nothing_from_the_step_after_its_start(int aiRunners)
    {
        // The process's first race also pays its one-time costs (cached delegates, comparers): the
        // second one shows what every race costs.
        RaceFromStart(aiRunners);
        var (allocated, knockDowns) = RaceFromStart(aiRunners);

        Assert.True(knockDowns > aiRunners / 10, $"{knockDowns} knock-downs");
        Assert.Equal(0, allocated);
    }

    // The first 500 steps of a race with the finger held (its first crowd pass over the obstacles):
    // what they allocated after the start itself (the frame of the press, where the start moment
    // subscribes what the race needs), and the knock-downs seen.
    private static (long allocated, int knockDowns) RaceFromStart(int aiRunners)
    {
        using var race = new CodeRace(seed: 3, aiCount: aiRunners, obstacleCount: 60);
        race.Start();
        race.Press();
        race.Runtime.RunFrame(0.02);
        var wasDown = new bool[race.AI.Count];
        int knockDowns = 0;
        long allocated = 0;
        for (int step = 1; step < 500; step++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Runtime.RunFrame(0.02);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < wasDown.Length; i++)
            {
                if (race.AI[i].IsDead && !wasDown[i]) knockDowns++;
                wasDown[i] = race.AI[i].IsDead;
            }
        }
        return (allocated, knockDowns);
    }

    [Fact]
    public void Loading_the_next_scene_lets_the_last_race_go_whole()
    {
        using var race = new CodeRace(seed: 3, aiCount: 300, obstacleCount: 60);
        var (runner, effect) = RunAndUnload(race);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Nothing the runtime keeps (contact lists, streams ending at their next tick, instance statics)
        // still reaches a runner, and through it the crowd, or an effect of the pool.
        Assert.False(runner.IsAlive, "a runner of the unloaded race is still reachable");
        Assert.False(effect.IsAlive, "an effect of the unloaded race is still reachable");
    }

    // Out of line, so no local of the race outlives it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference runner, WeakReference effect) RunAndUnload(CodeRace race)
    {
        race.Start();
        race.Press();
        race.Frames(200);
        var refs = (new WeakReference(race.AI[7]), new WeakReference(VeltFramework.Game.Utilities.PoolingSystem.Instance!.PooledItems[0][0]));
        race.Runtime.Scenes.LoadNow("Empty");
        // The fixture's own handles on the race go too.
        race.AI.Clear();
        race.Obstacles.Clear();
        race.Checkpoints.Clear();
        return refs;
    }
}
