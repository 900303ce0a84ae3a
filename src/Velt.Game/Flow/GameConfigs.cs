using System.Numerics;
using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// The race's tuning. Speeds are follow speeds along the track in units per second; accelerations
/// and decelerations are added once per physics step.
/// </summary>
public sealed class GameConfigs : DataAsset
{
    public float MovementSpeed = 3f;
    public float SlowSpeed = 1.5f;
    public float Acceleration = 0.01f;
    public float AIAcceleration = 0.01f;
    public float Deceleration = 0.01f;
    public float MaxSpeed = 5f;
    public float AIMaxSpeed = 11f;
    public float MinSpeed = 3f;
    public float RespawnCooldown = 2f;
    public float stunCooldown = 0.3f;
    public float DeadForce = 20f;
    public Vector3 AIObstacleOverlapSize = Vector3.One;
    public Vector3 AIObstacleOverlapOffset = Vector3.Zero;
    public float AIObstacleCheckInterval = 0.5f;

    /// <summary>The looks an AI runner is given at random.</summary>
    public string[] aiSkins = [];

    public float FakeObstacleFadeInterval = 1f;
    public float ShakeAmounth = 0.4f;
    public float ShakeDuration = 0.2f;
    public int MaxPlayerToWinGame = 10;
}
