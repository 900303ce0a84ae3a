using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>
/// For the runner pass: what a dressed runner wears over its posed figure (the shirt's pattern, a
/// hat), see-through on the ghost, and the trail of fading balls behind the player, which remembers
/// the player's last places from frame to frame.
/// </summary>
internal sealed class RunnerDress
{
    /// <summary>How many of the player's last places the trail remembers, and how far apart they are at least.</summary>
    private const int TrailLength = 14;
    private const float TrailSpacing = 0.35f;

    private readonly LookPart[] _lookParts = new LookPart[RunnerLooks.MaxParts];
    private readonly Vector3[] _trail = new Vector3[TrailLength];
    private int _trailCount;
    private int _trailHead;
    private int _trailIdle;

    public void Add(in RunnerItem r, RunnerLook look, ReadOnlySpan<RunnerPart> figure, MeshSlot ball, bool castShadows, InstanceBatches batches)
    {
        int n = RunnerLooks.Compute(look, figure, _lookParts);
        for (int i = 0; i < n; i++)
        {
            var part = _lookParts[i];
            var mesh = part.Shape == PartShape.Box ? MeshSlot.Cube : ball;
            if (r.IsGhost) batches.Add(mesh, part.Color, part.Local * r.World, false, SurfaceLook.Ghost);
            else batches.Add(mesh, part.Color, part.Local * r.World, castShadows, shadowMesh: part.Shape == PartShape.Box ? null : MeshSlot.LowBall);
        }
        if (r.IsPlayer && look.HasTrail) AddTrail(r.World, look.Trail, batches);
    }

    /// <summary>A row of see-through balls over the player's last places, smaller the older they are.</summary>
    private void AddTrail(in Matrix4x4 world, ColorRgba color, InstanceBatches batches)
    {
        var at = world.Translation;
        var newest = _trailCount > 0 ? _trail[(_trailHead + TrailLength - 1) % TrailLength] : at;
        if (Vector3.DistanceSquared(newest, at) > 50f * 50f) _trailCount = 0; // a jump (a new race): no streak across it
        if (_trailCount == 0 || Vector3.DistanceSquared(newest, at) >= TrailSpacing * TrailSpacing)
        {
            _trail[_trailHead] = at;
            _trailHead = (_trailHead + 1) % TrailLength;
            _trailCount = Math.Min(TrailLength, _trailCount + 1);
            _trailIdle = 0;
        }
        else if (++_trailIdle > 12 && (_trailIdle & 3) == 0 && _trailCount > 1)
        {
            // Standing still, the trail draws in behind the runner.
            _trailCount--;
        }
        // The newest place is under the runner: the trail starts one step behind it.
        for (int k = 1; k < _trailCount; k++)
        {
            var p = _trail[(_trailHead + TrailLength - 1 - k) % TrailLength];
            float size = 0.42f * (1f - ((float)k / TrailLength));
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(p + new Vector3(0, 0.75f, 0));
            batches.Add(MeshSlot.LowBall, color, m, false, SurfaceLook.Ghost);
        }
    }
}
