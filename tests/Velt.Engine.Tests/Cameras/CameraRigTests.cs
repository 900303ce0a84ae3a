/*
 * Runs a camera rig through simulated frames and checks which virtual camera it shows and what
 * pose results. BuildMain puts the main camera and the rig on one object, Fixed adds virtual
 * cameras, and Frames advances the runtime at 60 frames a second. Changes to cameras are read back
 * after a frame has run, since the rig is judged by its state then. The noise test swaps in a new
 * runtime between runs, so the runtime, rig and camera fields have to be replaced together.
 */
using System.Numerics;

namespace Velt.Engine.Tests.Cameras;

public sealed class CameraRigTests : IDisposable
{
    private EngineRuntime _rt = new();
    private CameraRig _rig = null!;
    private Camera _main = null!;

    public CameraRigTests() => BuildMain();

    public void Dispose() => _rt.Dispose();

    private void BuildMain()
    {
        var main = _rt.Scenes.ActiveScene.CreateObject("Main Camera");
        _main = main.AddComponent<Camera>();
        _rig = main.AddComponent<CameraRig>();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(1 / 60.0);
    }

    /// <summary>
    /// The object is switched off after its camera has been added, so a camera made with active:
    /// false can be brought in later by SetActive(true), which then counts as its latest
    /// activation.
    /// </summary>
    private VirtualCamera Fixed(string name, Vector3 at, float fov = 60f, bool active = true)
    {
        var obj = _rt.Scenes.ActiveScene.CreateObject(name);
        obj.Transform.Position = at;
        var cam = obj.AddComponent<VirtualCamera>();
        cam.FieldOfView = fov;
        obj.SetActive(active);
        return cam;
    }

    [Fact]
    public void The_most_recently_activated_active_camera_is_live_and_the_previous_one_takes_over_when_it_goes()
    {
        var a = Fixed("A", new Vector3(1, 0, 0));
        var b = Fixed("B", new Vector3(2, 0, 0), active: false);
        var c = Fixed("C", new Vector3(3, 0, 0), active: false);
        Frames(1);
        Assert.Same(a, _rig.LiveCamera);
        Assert.False(_rig.IsBlending); // the first camera is cut to
        Assert.Equal(new Vector3(1, 0, 0), _rig.Transform.Position);

        var order = new List<string>();
        // Applies one change, runs one frame and notes the live camera's name, so the list holds
        // one name per step.
        void Step(Action change)
        {
            change();
            Frames(1);
            order.Add(_rig.LiveCamera!.SceneObject.Name);
        }
        Step(() => b.SceneObject.SetActive(true));
        Step(() => c.SceneObject.SetActive(true));
        Step(() => c.SceneObject.SetActive(false));       // back to B, the last of those still active
        Step(() => a.Enabled = false);                     // a camera that is not live leaving changes nothing
        Step(() => a.Enabled = true);                      // coming back counts as the latest activation
        Step(() => a.SceneObject.SetActive(false));
        Assert.Equal(["B", "C", "B", "B", "A", "B"], order);

        b.SceneObject.SetActive(false);
        Frames(1);
        Assert.Null(_rig.LiveCamera);
        Assert.Empty(VirtualCamera.ActiveCameras(_rt));
    }

    [Fact]
    public void A_switch_blends_position_rotation_and_field_of_view_over_the_blend_time()
    {
        var a = Fixed("A", Vector3.Zero, fov: 40f);
        var b = Fixed("B", new Vector3(10, 0, 0), fov: 80f, active: false);
        b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Frames(1);
        b.SceneObject.SetActive(true);
        Frames(15); // a quarter of a second: half way through the 0.5 s blend

        Assert.True(_rig.IsBlending);
        Assert.Same(b, _rig.LiveCamera);
        // The halfway values lie midway between the two cameras: position 0 to 10 gives 5, field
        // of view 40 to 80 gives 60, and a quarter turn gives an eighth.
        Assert.Equal(5f, _rig.Transform.Position.X, 1e-3f); // the ease is symmetric about the middle
        Assert.Equal(60f, _main.FieldOfView, 1e-3f);
        Assert.Equal(MathF.PI / 4, Angle(Quaternion.Identity, _rig.Transform.Rotation), 1e-3f);

        Frames(15);
        Assert.False(_rig.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), _rig.Transform.Position);
        Assert.Equal(80f, _main.FieldOfView);

        // A switch back part way through blends from where the view is, without a jump.
        a.SceneObject.SetActive(false);
        // Switching A off and on makes it the latest activation, so it takes over although B is
        // still active.
        a.SceneObject.SetActive(true);
        Frames(10);
        var before = _rig.Transform.Position;
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Frames(1);
        // The blend to A is 10 of its 30 frames old when B returns. One frame of the new blend may
        // move the view a little along the 10 unit path, and the limit of 0.5 tells that from a
        // jump.
        Assert.True(Vector3.Distance(before, _rig.Transform.Position) < 0.5f);
        Frames(30);
        Assert.Equal(new Vector3(10, 0, 0), _rig.Transform.Position);
    }

    /// <summary>
    /// Gives the angle between two rotations in radians. Abs is needed because q and -q are the
    /// same rotation, and the clamp keeps a dot product rounded just above 1 from making Acos
    /// return NaN. An eighth turn against identity has a dot of cos(22.5°), so the result is 45°,
    /// or π/4.
    /// </summary>
    private static float Angle(Quaternion p, Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(p, q)), 0f, 1f));

    [Fact]
    public void A_follow_camera_stays_behind_and_above_along_the_targets_heading_and_faces_its_look_at_target()
    {
        var target = _rt.Scenes.ActiveScene.CreateObject("Runner").Transform;
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +X
        var cam = Fixed("Follow", Vector3.Zero);
        cam.Follow = target;
        cam.LookAt = target;
        // The offset is turned by the target's heading: 7 behind a target facing +X is -7 on X,
        // and the height of 4 stays, which gives (-7, 4, 0).
        cam.FollowOffset = new Vector3(0, 4, -7);
        cam.Damping = 0.2f;
        Frames(1);
        Assert.True(Vector3.Distance(new Vector3(-7, 4, 0), _rig.Transform.Position) < 1e-4f); // snaps on its first frame
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(7, -4, 0)), _rig.Transform.Forward) < 1e-4f);

        target.Position = new Vector3(10, 0, 0);
        Frames(12); // the 0.2 s damping time: about 63 % of the gap is closed
        // The goal moves from -7 to 3 on X. After one damping time the gap of 10 has shrunk by 1 -
        // 1/e, so X is near -0.68.
        Assert.Equal(-7f + (10f * (1 - MathF.Exp(-1))), _rig.Transform.Position.X, 0.05f);
        // Two more seconds are ten damping times, which shrinks the remaining gap to well below
        // the 0.001 allowed.
        Frames(120);
        Assert.True(Vector3.Distance(new Vector3(3, 4, 0), _rig.Transform.Position) < 1e-3f);
    }

    /// <summary>A camera following a target that moves and turns, with a noise stage; the rig's poses frame by frame.</summary>
    private List<CameraPose> Run(float gain, List<CameraPose>? bodies = null)
    {
        var target = _rt.Scenes.ActiveScene.CreateObject("Runner").Transform;
        var cam = Fixed("Follow", Vector3.Zero);
        cam.Follow = target;
        cam.LookAt = target;
        cam.Damping = 0.3f;
        cam.Noise = new NoiseStage { AmplitudeGain = gain, Seed = 3 };
        var poses = new List<CameraPose>();
        for (int i = 0; i < 90; i++)
        {
            target.Position = new Vector3(MathF.Sin(i * 0.05f) * 3, 0, i * 0.1f);
            target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            Frames(1);
            poses.Add(_rig.Pose);
            // Recorded after the frame, this is the virtual camera's own pose, to compare with the
            // pose the rig shows.
            bodies?.Add(new CameraPose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView));
        }
        Assert.Equal(poses[^1].Position, _rig.Transform.Position);
        return poses;
    }

    [Fact]
    public void Noise_shakes_only_while_its_gain_is_raised_and_the_same_frames_give_the_same_poses()
    {
        var bodies = new List<CameraPose>();
        var still = Run(0f, bodies);
        Assert.Equal(bodies, still); // at gain 0 the view is exactly the camera's own pose

        // A new runtime starts the second run from the same state as the first, without the
        // earlier target and camera. BuildMain must follow, because _rig and _main still point
        // into the disposed runtime.
        _rt.Dispose();
        _rt = new EngineRuntime();
        BuildMain();
        var shaken = Run(1f);
        var jitter = new List<float>();
        // Both runs follow the same path, so the distance between poses of the same frame is the
        // noise alone.
        for (int i = 0; i < still.Count; i++) jitter.Add(Vector3.Distance(still[i].Position, shaken[i].Position));
        Assert.True(jitter.Max() > 0.05f);
        // At gain 1 no axis should move beyond its amplitude, so the length of the amplitude
        // vector bounds the whole shift; the small extra covers rounding.
        Assert.True(jitter.Max() <= new NoiseStage().PositionAmplitude.Length() + 1e-4f);

        _rt.Dispose();
        _rt = new EngineRuntime();
        BuildMain();
        // The seed and the frame times are the same as before, so the poses must match exactly,
        // not just closely.
        Assert.Equal(shaken, Run(1f));
    }
}
