using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace VeltRace.Autoplay;

/// <summary>
/// What a bot sees of the road: where the player's runner stands on the track, and whether a runner
/// standing at a given distance along the track would touch an obstacle as it looks now. Fake
/// obstacles are judged by how they look (solid, or about to be), not by their collider's switch,
/// as a player judges them.
/// </summary>
internal sealed class RoadView
{
    /// <summary>Half the size of the box a runner fills: across, up and along the track.</summary>
    public static readonly Vector3 RunnerHalfSize = new(0.45f, 0.8f, 0.45f);

    private readonly List<Collider> _hits = [];
    private readonly List<FakeObstacle> _fakes = [];
    private SplinePath? _track;
    private int _obstacleMask = -1;
    private float _offset;
    private double _progress;

    /// <summary>The track of the level being raced, once <see cref="Look"/> has found the runner on it.</summary>
    public SplinePath? Track => _track;

    /// <summary>The runner's distance along the track, in track units.</summary>
    public float Distance { get; private set; }

    /// <summary>
    /// Finds the player's runner on its track; false when there is none to look along. A new track
    /// (a new level) is noticed here, and <paramref name="newTrack"/> says so.
    /// </summary>
    public bool Look(EngineRuntime runtime, out bool newTrack)
    {
        newTrack = false;
        var follower = Player.Instance?.GetComponent<PlayerMovement>()?.PathFollower;
        var track = follower?.Spline;
        if (follower is null || !EngineObject.IsAlive(track) || track.Length <= 0) return false;
        if (_obstacleMask < 0) _obstacleMask = runtime.Layers.MaskOf(Character.ObstacleLayerName);
        if (!ReferenceEquals(_track, track))
        {
            // A new level: its fake obstacles, found once.
            _track = track;
            _fakes.Clear();
            _fakes.AddRange(runtime.FindComponents<FakeObstacle>());
            newTrack = true;
        }
        _progress = follower.Progress;
        Distance = (float)(_progress * track.Length);
        var here = track.Evaluate(follower.Progress);
        _offset = Vector3.Dot(Player.Instance!.Transform.Position - here.Position, here.Right);
        return true;
    }

    /// <summary>Whether a runner <paramref name="ahead"/> track units in front of the player's, at its sideways offset, would touch an obstacle now.</summary>
    public bool Blocked(EngineRuntime runtime, float ahead) => BlockedAtFraction(runtime, _progress + (ahead / _track!.Length));

    /// <summary>Whether a runner at <paramref name="distance"/> along the track, at the player's sideways offset, would touch an obstacle now.</summary>
    public bool BlockedAtDistance(EngineRuntime runtime, float distance) => BlockedAtFraction(runtime, distance / (double)_track!.Length);

    private bool BlockedAtFraction(EngineRuntime runtime, double fraction)
    {
        var ahead = _track!.Evaluate(fraction);
        var centre = ahead.Position + (ahead.Right * _offset) + (ahead.Up * 0.9f);
        int count = runtime.Physics.OverlapBox(centre, RunnerHalfSize, ahead.Rotation, _obstacleMask, _hits);
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].SceneObject.GetComponent<FakeObstacle>() is null) return true;
        }
        return FakeLooksSolidAt(centre, RunnerHalfSize);
    }

    /// <summary>Whether a fake obstacle that looks solid, or about to be, stands where the box would be.</summary>
    private bool FakeLooksSolidAt(Vector3 centre, Vector3 half)
    {
        for (int i = 0; i < _fakes.Count; i++)
        {
            var fake = _fakes[i];
            if (!EngineObject.IsAlive(fake) || !fake.IsActiveAndEnabled || fake.Look == FakeObstacleLook.Passable) continue;
            if (fake.Collider is not BoxCollider box) continue;
            // In the box's own frame, its extent grown by the probe's (a loose test, on the careful side).
            if (!Matrix4x4.Invert(box.Transform.LocalToWorld, out var toLocal)) continue;
            var local = Vector3.Transform(centre, toLocal) - box.Center;
            var reach = (Vector3.Abs(box.Size) * 0.5f) + half;
            if (MathF.Abs(local.X) <= reach.X && MathF.Abs(local.Y) <= reach.Y && MathF.Abs(local.Z) <= reach.Z) return true;
        }
        return false;
    }
}
