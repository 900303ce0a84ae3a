using System.Numerics;
using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// Shakes one virtual camera briefly by raising its noise stage's amplitude gain. Each shake is a
/// step routine of its own and runs to its end, setting the gain back to 0, even if this component
/// is disabled meanwhile; the first shake to end stills the camera, however many are running.
/// </summary>
public sealed class CameraShake : Component
{
    [Authored, Required] private VirtualCamera virtualCamera = null!;
    private NoiseStage? perlin;

    /// <summary>The noise stage fetched from the camera when the component was last enabled.</summary>
    public NoiseStage? Perlin => perlin;

    protected override void OnEnabled() => perlin = virtualCamera.GetNoiseStage();

    /// <summary>For obstacles and authored callbacks: shakes the camera while its object is active.</summary>
    public void Shake()
    {
        if (virtualCamera.SceneObject.ActiveSelf) this.StartRoutine(ShakeDuration());
    }

    /// <summary>One shake: the configured amount for the configured time, then still.</summary>
    public IEnumerator<RoutineStep> ShakeDuration()
    {
        // A shake component that was never enabled has no noise stage to drive.
        // With reduced motion chosen the camera keeps still; the shake's timing is unchanged.
        if (perlin is not null) perlin.AmplitudeGain = VeltFramework.Game.UI.PlayerSettings.ReducedMotion(Runtime.Settings) ? 0f : ConfigHandler.Instance.Configs.ShakeAmounth;
        yield return Wait.Seconds(ConfigHandler.Instance.Configs.ShakeDuration);
        if (perlin is not null) perlin.AmplitudeGain = 0f;
    }
}

/// <summary>
/// A camera zone on the track: its virtual camera (and that camera's shake) is active while the
/// player's runner is inside. The camera follows the player's runner, and looks at it when asked.
/// </summary>
public sealed class CameraStates : Component, ITriggerContact
{
    public const string PlayerTag = "Player";

    [Authored, Required] private VirtualCamera virtualCam = null!;
    [Authored, Required] private CameraShake shake = null!;
    [Authored] private bool lookAt;

    protected override void OnFirstEnabled()
    {
        var player = Player.Instance;
        if (!IsAlive(player)) return;
        virtualCam.Follow = player.Transform;
        if (lookAt) virtualCam.LookAt = player.Transform;
    }

    public void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        virtualCam.SceneObject.SetActive(true);
        shake.Enabled = true;
    }

    public void OnTriggerEnd(Collider other)
    {
        if (!other.CompareTag(PlayerTag)) return;
        virtualCam.SceneObject.SetActive(false);
        shake.Enabled = false;
    }
}

/// <summary>Turns a pair of eyes towards the player's runner every frame.</summary>
public sealed class FaceManager : Component, IFrameUpdate
{
    [Authored, Required] private Transform leftEye = null!;
    [Authored, Required] private Transform rightEye = null!;
#pragma warning disable CS0169 // set by the levels' content, read by nothing
    [Authored] private SceneObject? playerObj;
    [Authored] private Quaternion lookRotation;
#pragma warning restore CS0169

    public void OnFrame()
    {
        var player = Player.Instance;
        if (!IsAlive(player)) return;
        var target = player.Transform.Position;
        rightEye.LookAt(target, Vector3.UnitY);
        leftEye.LookAt(target, Vector3.UnitY);
    }
}
