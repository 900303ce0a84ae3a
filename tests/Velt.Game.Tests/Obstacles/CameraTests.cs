/*
 * Runs camera behaviour frame by frame and checks the state after each step. The zone and comfort
 * tests build an ObstacleRace with a main camera and a CameraRig, then read the rig's live camera
 * or its blend settings. The shake tests use the smaller ShakeScene, whose single virtual camera
 * shares a NoiseStage with the test, so the amplitude gain shows when a shake starts and ends.
 * Frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace Velt.Game.Tests.Obstacles;

/// <summary>Camera zones, shakes and eyes that follow the player.</summary>
public sealed class CameraTests
{
    [Fact]
    public void A_camera_zone_shows_its_camera_only_while_the_players_runner_is_inside()
    {
        using var r = new ObstacleRace(aiCount: 4);
        var main = r.Create("Main Camera", Vector3.Zero);
        main.AddComponent<Camera>();
        var rig = main.AddComponent<CameraRig>();
        var player = r.Race.Player.Transform;
        var chase = r.Create("Chase Camera", Vector3.Zero).AddComponent<VirtualCamera>();
        chase.Follow = player;

        // The zone spans z = 10 to 16; its camera waits inactive, its shake disabled.
        var zone = r.Create("Camera Zone", new Vector3(0, 1, 13));
        ObstacleRace.Box(zone, new Vector3(8, 3, 6), trigger: true);
        var zoneCameraObj = r.Create("Zone Camera", new Vector3(6, 3, 13));
        var zoneCamera = zoneCameraObj.AddComponent<VirtualCamera>();
        zoneCamera.Noise = new NoiseStage();
        var shake = (CameraShake)zoneCameraObj.AddComponent(new CameraShake().With("virtualCamera", zoneCamera));
        // Both the shake and its object start switched off, so finding them on inside the zone
        // proves that the zone did it.
        shake.Enabled = false;
        zoneCameraObj.SetActive(false);
        zone.AddComponent(new CameraStates().With("virtualCam", zoneCamera).With("shake", shake).With("lookAt", true));

        // Eyes on a prop beside the track.
        var face = r.Create("Face", new Vector3(-4, 2, 20));
        var leftEye = r.Create("Left Eye", new Vector3(-0.3f, 0, 0), face.Transform).Transform;
        var rightEye = r.Create("Right Eye", new Vector3(0.3f, 0, 0), face.Transform).Transform;
        face.AddComponent(new FaceManager().With("leftEye", leftEye).With("rightEye", rightEye));

        r.Race.Frames(1);
        // The zone has handed the player to its camera as both targets by now, although that
        // camera's object is still inactive.
        Assert.Same(player, zoneCamera.Follow);
        Assert.Same(player, zoneCamera.LookAt);
        Assert.Same(chase, rig.LiveCamera);

        r.Race.Configs.AIAcceleration = 0.05f; // the AI runners pull ahead and cross the zone first
        r.Race.Press();
        bool aiAloneInside = false, playerSeenInside = false;
        // Ends when the player passes z = 20, four units beyond the zone, or after 1200 frames, so
        // a stuck runner cannot hang the test.
        for (int i = 0; i < 60 * 20 && player.Position.Z < 20; i++)
        {
            r.Race.Frames(1);
            float z = player.Position.Z;
            // Half a unit on either side of the edges at z = 10 and 16 is left unchecked, because
            // the runner's collider has a width and may touch the trigger before or after its
            // position crosses the edge.
            bool inside = z is > 10.5f and < 15.5f, outside = z is < 9.5f or > 16.5f;
            if (inside)
            {
                playerSeenInside = true;
                Assert.Same(zoneCamera, rig.LiveCamera);
                Assert.True(shake.IsActiveAndEnabled);
                // A dot product above 0.9 keeps the player within about 26 degrees of the view
                // direction. During a blend the view may still point elsewhere, so the angle is
                // not required then.
                Assert.True(Vector3.Dot(main.Transform.Forward, Vector3.Normalize(player.Position - main.Transform.Position)) > 0.9f || rig.IsBlending);
            }
            else if (outside)
            {
                Assert.Same(chase, rig.LiveCamera);
                Assert.False(zoneCameraObj.ActiveSelf);
                Assert.False(shake.Enabled);
                // Recorded only after the chase camera was confirmed live, so a true value means
                // an AI runner was in the zone without switching it.
                aiAloneInside |= r.Race.AI.Exists(a => a.Transform.Position.Z is > 11 and < 15);
            }
            // Checked on every frame, inside the zone or not: each eye's forward must match the
            // unit vector towards the player.
            foreach (var eye in new[] { leftEye, rightEye })
                Assert.True(Vector3.Distance(eye.Forward, Vector3.Normalize(player.Position - eye.Position)) < 1e-3f);
        }
        // Without these flags the loop could pass with its inside or outside checks never having
        // run.
        Assert.True(playerSeenInside);
        Assert.True(aiAloneInside, "an AI runner crossed the zone while the player was outside it");
        Assert.True(player.Position.Z >= 20);
    }

    private sealed class ShakeScene : IDisposable
    {
        public ShakeScene()
        {
            // Must be assigned before Load, because the scene callback uses it. Noise is ready
            // too, as property initialisers run before the constructor body.
            Fixture = new GameFixture();
            Fixture.Load(new CodeScene("Game", s =>
            {
                Fixture.AddConfigHandler(s.CreateObject("Hub"));
                Camera = s.CreateObject("Camera");
                var vcam = Camera.AddComponent<VirtualCamera>();
                vcam.Noise = Noise;
                Shake = (CameraShake)Camera.AddComponent(new CameraShake().With("virtualCamera", vcam));
            }));
            Fixture.Frames(1);
        }

        public GameFixture Fixture { get; }
        public NoiseStage Noise { get; } = new();
        public SceneObject Camera { get; private set; } = null!;
        public CameraShake Shake { get; private set; } = null!;

        /// <summary>The amplitude gain after each of <paramref name="frames"/> frames.</summary>
        public List<float> Gains(int frames)
        {
            var gains = new List<float>();
            for (int i = 0; i < frames; i++)
            {
                // The gain is read after the frame has run, so gains[0] is the state one frame
                // after the call.
                Fixture.Frames(1);
                gains.Add(Noise.AmplitudeGain);
            }
            return gains;
        }

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void Shakes_overlap_and_the_first_to_end_stills_the_camera_even_when_the_component_is_disabled()
    {
        using var scene = new ShakeScene();
        Assert.Same(scene.Noise, scene.Shake.Perlin);
        scene.Shake.Shake();
        // The gain rises within the call itself, before another frame runs.
        Assert.Equal(0.4f, scene.Noise.AmplitudeGain);
        var gains = scene.Gains(6);
        scene.Shake.Shake(); // 0.1 s after the first
        scene.Shake.Enabled = false;
        // Frames 7 to 12, which puts the first shake's end, 12 frames or 0.2 s after it began, at
        // index 11.
        gains.AddRange(scene.Gains(6));

        // Frames 1 to 11 shake; at 0.2 s the first routine stills the camera though the second waits until 0.3 s.
        Assert.All(gains[..11], g => Assert.Equal(0.4f, g));
        Assert.Equal(0f, gains[11]);

        // The second routine runs to its end although its component is disabled.
        scene.Noise.AmplitudeGain = 0.9f;
        // The gain was already 0, so the 0.9 written by hand is what makes the second routine's
        // reset visible. These are frames 13 to 20; the second shake began after frame 6 and ends
        // on frame 18, at index 5.
        var later = scene.Gains(8);
        Assert.All(later[..5], g => Assert.Equal(0.9f, g));
        Assert.All(later[5..], g => Assert.Equal(0f, g));
    }

    [Fact]
    public void A_shake_does_nothing_while_its_cameras_object_is_inactive()
    {
        using var scene = new ShakeScene();
        scene.Camera.SetActive(false);
        scene.Shake.Shake();
        scene.Camera.SetActive(true);
        // Twenty frames outlast a 0.2 s shake, so this also shows that the refused shake is not
        // kept back and started once the object is active again.
        Assert.All(scene.Gains(20), g => Assert.Equal(0f, g));
    }

    [Fact]
    public void Reduced_motion_slows_and_eases_the_swings_between_cameras_and_gives_them_back_when_turned_off()
    {
        using var r = new ObstacleRace();
        var main = r.Create("Main Camera", Vector3.Zero);
        main.AddComponent<Camera>();
        var rig = main.AddComponent<CameraRig>();
        // Set before the first frame, so these are the values the comfort component must later
        // give back.
        rig.BlendSeconds = 0.6f;
        rig.BlendEase = Ease.InOutCubic;
        main.AddComponent(new CameraComfort().With("rig", rig));
        r.Race.Frames(1);
        Assert.Equal((0.6f, Ease.InOutCubic), (rig.BlendSeconds, rig.BlendEase));

        r.Runtime.Settings.SetInt(VeltFramework.Game.UI.PlayerSettings.ReducedMotionKey, 1);
        // One frame is enough for a change of the setting to reach the rig while the game runs.
        r.Race.Frames(1);
        Assert.Equal((CameraComfort.ReducedBlendSeconds, Ease.InOutSine), (rig.BlendSeconds, rig.BlendEase));

        r.Runtime.Settings.SetInt(VeltFramework.Game.UI.PlayerSettings.ReducedMotionKey, 0);
        r.Race.Frames(1);
        Assert.Equal((0.6f, Ease.InOutCubic), (rig.BlendSeconds, rig.BlendEase));
    }
}
