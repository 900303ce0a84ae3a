using System.Numerics;
using R3;
using Velt.Engine;
using VeltFramework.Game.Utilities;

namespace GameAssets.Scripts;

/// <summary>
/// A ball that rolls along its own spline path once it is pushed: by a collider tagged "Hand"
/// entering its trigger, or at once when its follower starts part of the way along the path.
/// Only the follower's speed is changed; where the ball stops is the follower's own affair.
/// </summary>
public sealed class BallRolling : Component, ITriggerContact
{
    public const float RollSpeed = 6.5f;
    public const string HandTag = "Hand";

    [Authored, Required] private SplineFollower ballFollower = null!;

    protected override void OnEnabled()
    {
        if (ballFollower.StartPosition != 0) ballFollower.FollowSpeed = RollSpeed;
    }

    public void OnTriggerBegin(Collider other)
    {
        if (other.CompareTag(HandTag)) ballFollower.FollowSpeed = RollSpeed;
    }

    /// <summary>For the level's callbacks: stops the ball.</summary>
    public void OnStart() => ballFollower.FollowSpeed = 0;
}

/// <summary>
/// A dart that waits, flies along its local Z axis to Z = 0.1, rests there, jumps back to where it
/// was when enabled and flies again, without end. The cycle belongs to one enabled period: it ends
/// when the dart is disabled or destroyed, and enabling it again starts a single new cycle.
/// </summary>
public sealed class Dart : Component
{
    public const float FlightEndZ = 0.1f;

    [Authored] private float stopDuration;
    [Authored] private float travelTime;
    private Vector3 startPos;
    private Tween? flight;
    private Action? onFlightDone;

    public Vector3 StartPos => startPos;

    protected override void OnEnabled()
    {
        startPos = Transform.LocalPosition;
        WaitThenMove();
    }

    protected override void OnDisabled()
    {
        // Killing the flight also drops its completion, which would otherwise start another wait.
        flight?.Kill();
        flight = null;
    }

    private void WaitThenMove() =>
        Runtime.Streams.Timer(stopDuration).TakeUntilDisable(this).Subscribe(this, static (_, d) => d.Move());

    private void Move()
    {
        Transform.LocalPosition = startPos;
        flight = Transform.TweenLocalPositionZ(FlightEndZ, travelTime).SetEase(Ease.InSine)
            .OnComplete(onFlightDone ??= OnFlightDone);
    }

    private void OnFlightDone()
    {
        flight = null;
        if (IsActiveAndEnabled) WaitThenMove();
    }
}

/// <summary>
/// A trigger between two clapping parts: when a collider on the layer "Obstacle" enters it, the
/// camera shakes and the clap effect is taken from the pool. Runners entering it do nothing here.
/// </summary>
public sealed class Clapping : Component, ITriggerContact
{
    [Authored, Required] private CameraShake cameraShake = null!;
    [Authored, Required] private Prefab clapParticle = null!;
    [Authored, Required] private Transform particleSpawnPosition = null!;
    private int obstacleLayer;

    protected override void OnEnabled() => obstacleLayer = Runtime.Layers.IndexOf(Character.ObstacleLayerName);

    public void OnTriggerBegin(Collider other)
    {
        if (other.SceneObject.Layer != obstacleLayer) return;
        cameraShake.Shake();
        PoolingSystem.Instance?.InstantiateItem(clapParticle.Name, particleSpawnPosition.Position);
    }
}

/// <summary>What a fake obstacle looks like to a player: what its collider is, and whether it is about to turn solid.</summary>
public enum FakeObstacleLook
{
    Solid,
    Passable,
    /// <summary>Still passable, but solid again within <see cref="FakeObstacle.WarningSeconds"/>.</summary>
    TurningSolid,
}

/// <summary>
/// An obstacle that flickers: its collider is switched on and off at a period drawn once, when
/// the component is first enabled, between half of and the whole of the configured fade interval.
/// It also says how it should look, so that a player (and the bot) can time a run through it by eye.
/// </summary>
public sealed class FakeObstacle : Component, IRenderLook, ISolidityLook
{
    /// <summary>How long before turning solid a passable obstacle gives warning (at most half its period).</summary>
    public const float WarningSeconds = 0.3f;

    [Authored, Required] private Collider collider = null!;
    private float timer;
    private double lastSwitch;

    /// <summary>The switching period drawn at the first enabled moment.</summary>
    public float Period => timer;

    public Collider Collider => collider;

    public FakeObstacleLook Look
    {
        get
        {
            if (collider.Enabled) return FakeObstacleLook.Solid;
            double untilSolid = timer - (Runtime.Clock.Time - lastSwitch);
            return untilSolid <= Math.Min(WarningSeconds, timer * 0.5f) ? FakeObstacleLook.TurningSolid : FakeObstacleLook.Passable;
        }
    }

    RenderLookKind IRenderLook.Look => RenderLookKind.FakeHazard;

    SolidityLook ISolidityLook.Solidity => Look switch
    {
        FakeObstacleLook.Passable => SolidityLook.Passable,
        FakeObstacleLook.TurningSolid => SolidityLook.TurningSolid,
        _ => SolidityLook.Solid,
    };

    protected override void OnFirstEnabled()
    {
        float interval = ConfigHandler.Instance.Configs.FakeObstacleFadeInterval;
        timer = Runtime.Random.Range(0.5f * interval, interval);
        lastSwitch = Runtime.Clock.Time;
        Runtime.Streams.Interval(timer).TakeUntilDisable(this).Subscribe(this, static (_, f) => f.Switch());
    }

    private void Switch()
    {
        collider.Enabled = !collider.Enabled;
        lastSwitch = Runtime.Clock.Time;
    }
}

/// <summary>A guitar prop whose animation switches its collider off and on through these operations.</summary>
public sealed class GuitarAnimationHandler : Component
{
    [Authored, Required] private Collider collider = null!;

    public void ColliderDisable() => collider.Enabled = false;

    public void ColliderEnable() => collider.Enabled = true;
}

/// <summary>
/// Restarts a prop's tween-animation from its beginning at a fixed interval (playing it twice
/// each time) until the race ends. A run in progress when the race ends plays out.
/// </summary>
public sealed class ObstacleAnimationHandler : Component
{
    [Authored] private float intervalSeconds = 1f;
    [Authored] private TweenAnimation? animation;

    public TweenAnimation? Animation => animation;

    protected override void OnCreated()
    {
        // Set-up that would be done when the prop is authored. The tween is kept after it finishes
        // so it can be restarted, and must not play on its own: the animation's first enabled moment
        // may come before this component's.
        if (!IsAlive(animation)) animation = GetComponent<TweenAnimation>();
        if (!IsAlive(animation)) return;
        animation.AutoKill = false;
        animation.AutoPlay = false;
    }

    protected override void OnFirstEnabled()
    {
        var tween = animation!;
        tween.AutoPlay = false;
        tween.Loops = 2;
        Runtime.Streams.Interval(intervalSeconds)
            .TakeUntilDisable(this)
            .TakeUntil(EventManager.Instance.OnGameEnded.AsObservable())
            .Subscribe(tween, static (_, a) => a.Restart());
    }
}
