using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velt.Engine;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Position and field of view straight, rotation along the shortest arc.</summary>
    public static CameraPose Lerp(in CameraPose from, in CameraPose to, float t) => new(
        Vector3.Lerp(from.Position, to.Position, t),
        Quaternion.Slerp(from.Rotation, to.Rotation, t),
        from.FieldOfView + ((to.FieldOfView - from.FieldOfView) * t));
}

/// <summary>
/// A camera the <see cref="CameraRig"/> can show. Each rendered frame it works out its pose from
/// its targets and moves its own object there: with a <see cref="Follow"/> target it keeps
/// <see cref="FollowOffset"/> from it, with a <see cref="LookAt"/> target it turns to face it,
/// otherwise it keeps its object's rotation. A <see cref="Noise"/> stage then jitters the pose it
/// hands to the rig (<see cref="State"/>), not its object. The pose is worked out once per frame,
/// whichever of the camera and the rig comes first.
/// </summary>
/// <remarks>
/// While the camera's object is active and the component enabled it is one of the active cameras;
/// the rig shows the one activated last.
/// </remarks>
public sealed class VirtualCamera : Component, IFrameUpdate
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<VirtualCamera>> ActiveByRuntime = new();

    private long _poseFrame = -1;
    private bool _snap = true;
    private CameraPose _state = new(Vector3.Zero, Quaternion.Identity, 60f);

    /// <summary>The transform the camera keeps its offset from; null leaves the camera where its object is.</summary>
    public Transform? Follow { get; set; }

    /// <summary>The transform the camera turns to face; null keeps its object's rotation.</summary>
    public Transform? LookAt { get; set; }

    /// <summary>
    /// Offset from the follow target: a world-space offset turned by the target's heading (its
    /// yaw only, so a target that pitches or rolls does not swing the camera). The default keeps
    /// the view behind and above the target.
    /// </summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 4f, -7f);

    /// <summary>Seconds the position takes to close most (63 %) of the gap to where it should be; 0 follows rigidly.</summary>
    public float Damping { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public NoiseStage? Noise { get; set; }

    /// <summary>The pose the rig shows for this camera, noise included, as of the last frame it was worked out.</summary>
    public CameraPose State => _state;

    public NoiseStage? GetNoiseStage() => Noise;

    /// <summary>The active cameras of <paramref name="runtime"/>, oldest activation first.</summary>
    public static IReadOnlyList<VirtualCamera> ActiveCameras(EngineRuntime runtime) => Active(runtime);

    /// <summary>The camera a rig shows: the most recently activated of the active ones, or null.</summary>
    public static VirtualCamera? Live(EngineRuntime runtime)
    {
        var list = Active(runtime);
        return list.Count > 0 ? list[^1] : null;
    }

    private static List<VirtualCamera> Active(EngineRuntime runtime) => ActiveByRuntime.GetValue(runtime, static _ => []);

    protected internal override void OnEnabled()
    {
        var list = Active(Runtime);
        list.Remove(this);
        list.Add(this);
        // A camera that comes back starts at its targets rather than damping in from where it was left.
        _snap = true;
        _poseFrame = -1;
    }

    protected internal override void OnDisabled() => Active(Runtime).Remove(this);

    void IFrameUpdate.OnFrame() => UpdatePose();

    /// <summary>Works out this frame's pose unless that has been done already.</summary>
    public void UpdatePose()
    {
        long frame = Runtime.Clock.FrameCount;
        if (_poseFrame == frame) return;
        _poseFrame = frame;
        double dt = Runtime.Clock.DeltaTime;
        var transform = Transform;

        var follow = Follow;
        if (follow is not null && !follow.SceneObject.IsDestroyed)
        {
            var desired = follow.Position + Vector3.Transform(FollowOffset, Heading(follow.Forward));
            if (_snap || Damping <= 0f) transform.Position = desired;
            else transform.Position = Vector3.Lerp(transform.Position, desired, (float)(1 - Math.Exp(-dt / Damping)));
        }
        _snap = false;

        var position = transform.Position;
        var lookAt = LookAt;
        if (lookAt is not null && !lookAt.SceneObject.IsDestroyed)
        {
            var direction = lookAt.Position - position;
            if (direction.LengthSquared() > 1e-12f) transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
        }

        var rotation = transform.Rotation;
        var noise = Noise;
        if (noise is not null)
        {
            noise.Advance(dt);
            noise.Sample(out var offset, out var turn);
            position += Vector3.Transform(offset, rotation);
            rotation = Quaternion.Normalize(rotation * turn);
        }
        _state = new CameraPose(position, rotation, FieldOfView);
    }

    /// <summary>The turn about world up that faces <paramref name="forward"/> flattened onto the ground.</summary>
    private static Quaternion Heading(Vector3 forward)
    {
        if ((forward.X * forward.X) + (forward.Z * forward.Z) < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
    }
}
