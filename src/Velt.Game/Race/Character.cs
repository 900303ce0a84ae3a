using Velt.Engine;
using VeltFramework.Game.Utilities;

namespace GameAssets.Scripts
{
    /// <summary>
    /// Every runner: touching a collider on the layer "Obstacle" shows the hit effect and puts the
    /// runner down for the respawn cooldown, after which its kind recovers. A runner is never moved
    /// by being hit; it recovers where it is.
    /// </summary>
    public class Character : Component, ITriggerContact
    {
        public const string ObstacleLayerName = "Obstacle";
        public const string StunnerTag = "Stunner";

        [Authored, Required] protected AnimationHandler animationHandler = null!;
        [Authored, Required] private Prefab hitParticle = null!;
        protected bool CanMove;
        private int obstacleLayer;
        private bool isDead;
        private SplineFollower? trackFollower;

        /// <summary>True while the runner is down.</summary>
        public bool IsDead => isDead;

        /// <summary>How far along the track the runner's follower is, from 0 to 1.</summary>
        public double TrackProgress => trackFollower is null ? 0 : trackFollower.Progress;

        /// <summary>The follower <see cref="TrackProgress"/> reads; none until the runner is first enabled.</summary>
        internal SplineFollower? TrackFollower => trackFollower;

        protected override void OnEnabled()
        {
            obstacleLayer = Runtime.Layers.IndexOf(ObstacleLayerName);
            CanMove = true;
            trackFollower ??= SceneObject.GetComponent<SplineFollower>();
        }

        // Down at most once a respawn cooldown, longer than a hit effect shows: one copy a runner is
        // enough, made with the race rather than during it.
        protected override void OnFirstEnabled() => PoolingSystem.Instance?.Reserve(hitParticle.Name);

        public void OnTriggerBegin(Collider other)
        {
            if (other.SceneObject.Layer == obstacleLayer) Dead(other);
        }

        protected virtual void Dead(Collider other)
        {
            if (isDead) return;
            PoolingSystem.Instance?.InstantiateItem(hitParticle.Name, Transform.Position);
            isDead = true;
            // A timer of the cooldown that ends when the runner is disabled.
            Runtime.DelayedCalls.Schedule(this, ConfigHandler.Instance.Configs.RespawnCooldown, static c =>
            {
                var runner = (Character)c;
                runner.Respawn();
                runner.isDead = false;
            }, endWhenDisabled: true);
        }

        protected virtual void Respawn() { }
    }
}

/// <summary>The player's runner: each obstacle contact raises the player's knock-down or stun event.</summary>
public class Player : GameAssets.Scripts.Character, IRenderLook
{
    private static readonly RuntimeStatic<Player> s_instance = new();

    /// <summary>The last enabled player's runner (of the running code's runtime).</summary>
    public static Player? Instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    RenderLookKind IRenderLook.Look => RenderLookKind.PlayerRunner;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        s_instance.Set(Runtime, this);
    }

    // Raised on every contact, also while already down: the controller times each crawl or stun.
    protected override void Dead(Collider other)
    {
        base.Dead(other);
        if (other.CompareTag(StunnerTag)) EventManager.Instance.OnPlayerStunned.Raise();
        else EventManager.Instance.OnPlayerDie.Raise();
    }

    protected override void Respawn() { }
}
