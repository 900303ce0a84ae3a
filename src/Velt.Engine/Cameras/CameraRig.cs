namespace Velt.Engine;

/// <summary>
/// Sits on the main camera's object and shows the live virtual camera: the most recently activated
/// of the active ones (<see cref="VirtualCamera.Live"/>). When the live camera changes, the view
/// blends from where it was to the new camera over <see cref="BlendSeconds"/> of game time; the
/// first camera, and any camera after a time without one, is cut to. Each rendered frame the rig
/// writes the pose to its object's transform and the field of view to the main <see cref="Camera"/>;
/// with no active camera the view stays where it was.
/// </summary>
public sealed class CameraRig : Component, IFrameUpdate
{
    private IReadOnlyList<VirtualCamera>? _cameras;
    private CameraPose _blendFrom;
    private double _blendElapsed;
    private bool _blending;

    /// <summary>Length of a blend between two cameras; 0 cuts.</summary>
    public float BlendSeconds { get; set; } = 0.5f;

    public Ease BlendEase { get; set; } = Ease.InOutCubic;

    /// <summary>The main camera whose field of view is written; null takes the one on the rig's object.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The camera shown (or blended to) as of the last frame.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    public bool IsBlending => _blending;

    /// <summary>The pose written last.</summary>
    public CameraPose Pose { get; private set; }

    void IFrameUpdate.OnFrame()
    {
        var cameras = _cameras ??= VirtualCamera.ActiveCameras(Runtime);
        var live = cameras.Count > 0 ? cameras[^1] : null;
        if (!ReferenceEquals(live, LiveCamera))
        {
            var previous = LiveCamera;
            LiveCamera = live;
            _blending = live is not null && previous is not null && BlendSeconds > 0f;
            if (_blending)
            {
                _blendFrom = Pose;
                _blendElapsed = 0;
            }
        }
        if (live is null) return;

        live.UpdatePose();
        var pose = live.State;
        if (_blending)
        {
            _blendElapsed += Runtime.Clock.DeltaTime;
            // The tolerance forgives the rounding of summed frame times, so a blend ends on its frame.
            double t = _blendElapsed / BlendSeconds;
            if (t >= 1 - 1e-6) _blending = false;
            else pose = CameraPose.Lerp(_blendFrom, pose, Easing.Evaluate(BlendEase, (float)t));
        }
        Pose = pose;
        var transform = Transform;
        transform.Position = pose.Position;
        transform.Rotation = pose.Rotation;
        var camera = Camera ??= GetComponent<Camera>();
        if (camera is not null && !camera.IsDestroyed) camera.FieldOfView = pose.FieldOfView;
    }
}
