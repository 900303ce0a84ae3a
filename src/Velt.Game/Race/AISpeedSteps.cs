using System.Runtime.CompilerServices;
using R3;
using Velt.Engine;

namespace GameAssets.Scripts.AI
{
    /// <summary>The speed of one AI runner: what its per-step speed change reads and writes.</summary>
    internal struct AISpeed
    {
        public float Current;
        public bool Accelerating;
        public bool Fixed;
    }

    /// <summary>
    /// The per-step speed change of every AI runner of one runtime, in one walk over their speeds
    /// held side by side. A crowd of thousands would otherwise be as many step subscriptions, each
    /// visiting its own runner and follower scattered over the heap.
    /// </summary>
    /// <remarks>
    /// A runner joins when it first starts or stops running and is stepped from the next physics
    /// step on, in the order the runners joined, as a subscription of its own would be; it leaves
    /// when destroyed. The walk is one physics-step subscription, made when the first runner joins
    /// and ended when the last one leaves. A runner's speed step touches only that runner, so
    /// stepping the crowd together rather than each where its subscription stood gives the same race.
    /// </remarks>
    internal sealed class AISpeedSteps
    {
        private static readonly ConditionalWeakTable<EngineRuntime, AISpeedSteps> ByRuntime = new();

        private readonly EngineRuntime runtime;
        private AISpeed[] speeds = new AISpeed[16];
        private AIPlayer?[] runners = new AIPlayer?[16];
        // Where each runner's follower speed lives, so the walk visits neither the runner nor its follower.
        private SplineFollowerSlot[] followers = new SplineFollowerSlot[16];
        private long[] joinedAt = new long[16];
        private int count;
        private int gaps;
        private bool walking;
        private IDisposable? subscription;

        private AISpeedSteps(EngineRuntime runtime) => this.runtime = runtime;

        public static AISpeedSteps Of(EngineRuntime runtime) => ByRuntime.GetValue(runtime, static r => new AISpeedSteps(r));

        /// <summary>The speed in slot <paramref name="slot"/>; valid until the next join or leave.</summary>
        public ref AISpeed this[int slot] => ref speeds[slot];

        /// <summary>Adds a runner with its speed so far; returns its slot.</summary>
        public int Join(AIPlayer runner, AISpeed speed)
        {
            if (count == runners.Length)
            {
                if (!walking && gaps > 0) Compact();
                else Grow();
            }
            int slot = count++;
            speeds[slot] = speed;
            runners[slot] = runner;
            followers[slot] = runner.Follower.Slot;
            joinedAt[slot] = runtime.Clock.PhysicsStepCount;
            subscription ??= runtime.Streams.EveryPhysicsStep().Subscribe(this, static (_, s) => s.Step());
            return slot;
        }

        /// <summary>Takes the runner in <paramref name="slot"/> out of the walk; returns its last speed.</summary>
        public AISpeed Leave(int slot)
        {
            var speed = speeds[slot];
            runners[slot] = null;
            followers[slot] = default;
            gaps++;
            if (gaps == count)
            {
                subscription?.Dispose();
                subscription = null;
                if (!walking) count = gaps = 0;
            }
            else if (!walking && gaps > 16 && gaps * 4 > count)
            {
                Compact();
            }
            return speed;
        }

        private void Step()
        {
            long now = runtime.Clock.PhysicsStepCount;
            GameConfigs? configs = null;
            walking = true;
            try
            {
                var speeds = this.speeds;
                var followers = this.followers;
                var runners = this.runners;
                var joinedAt = this.joinedAt;
                int n = count;
                for (int i = 0; i < n; i++)
                {
                    // Joined during this step: its first speed step is the next one.
                    if (runners[i] is null || joinedAt[i] >= now) continue;
                    ref var s = ref speeds[i];
                    if (s.Fixed) continue;
                    configs ??= ConfigHandler.Instance.Configs;
                    if (s.Accelerating)
                    {
                        s.Current += configs.AIAcceleration;
                        if (s.Current > configs.AIMaxSpeed) s.Current = configs.AIMaxSpeed;
                    }
                    else
                    {
                        s.Current -= configs.Deceleration;
                        if (s.Current < configs.MinSpeed) s.Current = configs.MinSpeed;
                    }
                    followers[i].FollowSpeed = s.Current;
                }
            }
            finally
            {
                walking = false;
                if (gaps == count) count = gaps = 0;
                else if (gaps > 16 && gaps * 4 > count) Compact();
            }
        }

        /// <summary>Room for <paramref name="joining"/> runners beside those in the walk, made before the start rather than at it.</summary>
        public void Reserve(int joining)
        {
            while (runners.Length < count + joining) Grow();
        }

        private void Grow()
        {
            int capacity = runners.Length * 2;
            Array.Resize(ref speeds, capacity);
            Array.Resize(ref runners, capacity);
            Array.Resize(ref followers, capacity);
            Array.Resize(ref joinedAt, capacity);
        }

        // Closes the gaps up, keeping the order, and tells each moved runner its new slot.
        private void Compact()
        {
            int kept = 0;
            for (int i = 0; i < count; i++)
            {
                var runner = runners[i];
                if (runner is null) continue;
                if (kept != i)
                {
                    speeds[kept] = speeds[i];
                    runners[kept] = runner;
                    followers[kept] = followers[i];
                    joinedAt[kept] = joinedAt[i];
                    runner.MovedToSlot(kept);
                }
                kept++;
            }
            Array.Clear(runners, kept, count - kept);
            Array.Clear(followers, kept, count - kept);
            count = kept;
            gaps = 0;
        }
    }
}
