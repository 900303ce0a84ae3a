using R3;
using Velt.Engine;

namespace GameAssets.Scripts.AI
{
    /// <summary>
    /// An AI runner: runs from the race start, looks ahead for obstacles and stands in front of them
    /// until the way is clear, is knocked down or stunned like the player (without flow events), and
    /// stops shortly after crossing the finish.
    /// </summary>
    public sealed class AIPlayer : Character, IRenderLook
    {
        [Authored, Required] private SplineFollower follower = null!;
        private int obstacleMaskIndex;

        RenderLookKind IRenderLook.Look => RenderLookKind.Runner;
        // The speed lives here until the runner first starts or stops, then in the crowd's speed walk.
        private AISpeed ownSpeed;
        private AISpeedSteps? speedSteps;
        private int speedSlot = -1;
        // Sized up front: the look-ahead box meets a few obstacles at most (rows of them stand close before the finish).
        private readonly List<Collider> overlaps = new(8);

        public SplineFollower Follower => follower;

        public float CurrentMoveSpeed => Speed.Current;

        private ref AISpeed Speed => ref speedSlot >= 0 ? ref speedSteps![speedSlot] : ref ownSpeed;

        public bool IsFinished => !CanMove;

        protected override void OnEnabled()
        {
            base.OnEnabled();
            obstacleMaskIndex = Runtime.Layers.MaskOf(ObstacleLayerName);
            var events = EventManager.Instance;
            events.OnGameStart.AsObservable().TakeUntilDisable(this).Subscribe(this, static (u, a) => a.OnGameStart(u));
            events.OnLevelLoaded.AsObservable().TakeUntilDisable(this).Subscribe(this, static (u, a) => a.OnLevelLoaded(u));
        }

        protected override void OnDestroyed()
        {
            // The speed walk would otherwise step the runner on after its level is discarded.
            if (speedSlot >= 0) ownSpeed = speedSteps!.Leave(speedSlot);
            speedSlot = -1;
        }

        private void OnLevelLoaded(Unit _)
        {
            follower.Spline = BaseSpline.Instance.SplinePath;
            follower.Enabled = true;
            follower.Offset = new System.Numerics.Vector2(Runtime.Random.Range(-2.1f, 2.1f), 0.5f);
        }

        private void OnGameStart(Unit _)
        {
            StartMovement();
            Speed.Current = ConfigHandler.Instance.Configs.MovementSpeed;
            follower.FollowSpeed = Speed.Current;
        }

        /// <summary>Schedules one look-ahead after a random part of the check interval.</summary>
        public void CheckObstacle()
        {
            float delay = Runtime.Random.Range(0f, ConfigHandler.Instance.Configs.AIObstacleCheckInterval - 0.1f);
            Runtime.DelayedCalls.Schedule(this, delay, static c => ((AIPlayer)c).CheckObstacleInterval());
        }

        private void CheckObstacleInterval()
        {
            if (!CanMove) return;
            var configs = ConfigHandler.Instance.Configs;
            // The box turns with the runner: held in world axes it would look off the road on every
            // turn, and on a wide enough turn see a clap wall's open hand for good.
            var heading = Transform.Rotation;
            var center = Transform.Position + System.Numerics.Vector3.Transform(configs.AIObstacleOverlapOffset, heading);
            int hits = Runtime.Physics.OverlapBox(center, configs.AIObstacleOverlapSize * 0.5f, heading, obstacleMaskIndex, overlaps);
            if (hits > 0) StopMovement();
            else StartMovement();
        }

        private void StartMovement()
        {
            follower.Follow = true;
            SetSpeedStream(accelerate: true);
            animationHandler.PlayRunAnimation();
        }

        private void StopMovement()
        {
            follower.Follow = false;
            SetSpeedStream(accelerate: false);
            animationHandler.PlayIdleAnimation();
        }

        // From the first start or stop on, the runner speeds up or slows down on every physics step
        // (its whole life, not only while enabled); the crowd's speed walk does it for all runners at
        // once. A look-ahead only switches the direction: the next change comes on the next step.
        private void SetSpeedStream(bool accelerate)
        {
            if (speedSlot < 0)
            {
                speedSteps ??= AISpeedSteps.Of(Runtime);
                speedSlot = speedSteps.Join(this, ownSpeed);
            }
            Speed.Accelerating = accelerate;
        }

        /// <summary>The speed walk closed up its gaps and moved this runner.</summary>
        internal void MovedToSlot(int slot) => speedSlot = slot;

        protected override void Dead(Collider other)
        {
            base.Dead(other);
            Speed.Fixed = true;
            var configs = ConfigHandler.Instance.Configs;
            if (other.CompareTag(StunnerTag))
            {
                follower.Enabled = false;
                Speed.Current = configs.MovementSpeed;
                animationHandler.PlaySmashAnimation();
            }
            else
            {
                Speed.Current = configs.SlowSpeed;
                animationHandler.CrawlAnimation(true);
            }
            follower.FollowSpeed = Speed.Current;
        }

        protected override void Respawn()
        {
            Speed.Current = ConfigHandler.Instance.Configs.MovementSpeed;
            follower.FollowSpeed = Speed.Current;
            follower.Enabled = true;
            Speed.Fixed = false;
            animationHandler.OnTweenAnimComplete();
            animationHandler.CrawlAnimation(false);
        }

        /// <summary>Called by the finish: the runner runs on past the line for a moment, then stops for good.</summary>
        public void OnReachedFinish()
        {
            float delay = Runtime.Random.Range(0.2f, 1f);
            Runtime.DelayedCalls.Schedule(this, delay, static c =>
            {
                var a = (AIPlayer)c;
                a.follower.Follow = false;
                a.animationHandler.PlayIdleAnimation();
                a.CanMove = false;
            }, endWhenDisabled: true);
        }
    }

    /// <summary>Drives the look-ahead of every AI runner on one clock, from the race start on.</summary>
    public sealed class AIGroupController : Component
    {
        private const int CallsPerRunner = 4;
        private const int TweensPerRunner = 3;
        private AIPlayer[] aiPlayers = [];

        public IReadOnlyList<AIPlayer> Runners => aiPlayers;

        protected override void OnEnabled()
        {
            aiPlayers = [.. Runtime.FindComponents<AIPlayer>()];
            // Room, made with the race, for what every runner may have waiting at once: its look-ahead,
            // its recovery, its stop past the finish and its hit effect's end; and its squash and two
            // spring backs. A crowd knocked down together then grows nothing mid-race.
            int runners = aiPlayers.Length + 1;
            Runtime.DelayedCalls.EnsureCapacity(Runtime.DelayedCalls.PendingCount + (CallsPerRunner * runners));
            Runtime.Tweens.EnsureCapacity(TweensPerRunner * runners);
            AISpeedSteps.Of(Runtime).Reserve(aiPlayers.Length);
            Runtime.Streams.Interval(ConfigHandler.Instance.Configs.AIObstacleCheckInterval)
                .SkipUntil(EventManager.Instance.OnGameStart.AsObservable())
                .TakeUntilDisable(this)
                .Subscribe(this, static (_, g) => g.OnUpdate(0));
        }

        // Let go of the crowd at once (see RankManager.OnDestroyed).
        protected override void OnDestroyed() => aiPlayers = [];

        private void OnUpdate(long tick)
        {
            foreach (var runner in aiPlayers) runner.CheckObstacle();
        }
    }
}

/// <summary>Gives an AI runner one of the tuning's looks at random.</summary>
public sealed class AICustomizer : Component
{
    [Authored, Required] private MeshRenderer renderer = null!;

    protected override void OnEnabled()
    {
        var skins = ConfigHandler.Instance.Configs.aiSkins;
        if (skins.Length == 0) return; // no looks authored: keep the runner's own
        renderer.Mesh = skins[Runtime.Random.Range(0, skins.Length)];
    }
}
