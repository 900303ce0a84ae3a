using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// Runners: each figure posed from its animator and added part by part to the batches, with what it
/// wears, and the ring at the player's feet. Figures away from the eye go into batches of the pass's
/// own, drawn lit once a corner (<see cref="RunnerShaders"/>); their shadows go with the world's.
/// </summary>
internal sealed unsafe class RunnerPass : IDisposable
{
    /// <summary>Beyond this distance from the eye a runner is a few dozen pixels tall and is drawn as the three-part far figure.</summary>
    private const float FarRunner = 25f;

    /// <summary>
    /// Heads at least this many pixels across keep their full roundness (the player's always); smaller
    /// ones are the low balls, whose facets do not show at that size. Counted in pixels, so a tall
    /// portrait window keeps round heads further out than a landscape one.
    /// </summary>
    private const float RoundHeadPixels = 45f;

    /// <summary>
    /// Within this distance a figure casts its shadow part by part; beyond, its shadow on the road is a
    /// few dozen pixels across and the far figure casts it.
    /// </summary>
    private const float ShadowDetail = 10f;

    private readonly RunnerPart[] _parts = new RunnerPart[RunnerPose.MaxParts];
    private readonly RunnerPart[] _shadowParts = new RunnerPart[RunnerPose.MaxParts];
    private readonly RunnerDress _dress = new();
    private readonly InstanceBatches _distant = new();
    private readonly LitShader? _cornerLit;
    private readonly int _shadowsOn = -1;
    private float[] _nearness = new float[64];
    private int[] _order = new int[64];

    /// <summary>Without a window (tests) every figure goes into the world's batches.</summary>
    public RunnerPass(ShadowPass? shadows = null)
    {
        if (shadows is null) return;
        _cornerLit = new LitShader(RunnerShaders.Vertex, RunnerShaders.Fragment, instanced: true, shadows);
        _shadowsOn = _cornerLit.Location("shadowsOn");
    }

    public void Gather(FrameView frame, InstanceBatches world, in ViewVolume seen)
    {
        _distant.Clear(seen, null);
        var runners = frame.Runners;
        var eye = frame.View.Position;
        // Pixels a unit spans at unit distance; a head of HeadSize at d is HeadSize * that / d pixels across.
        float pixels = frame.Viewport.Height / (2f * MathF.Tan(frame.View.FieldOfView * (MathF.PI / 360f)));
        float round = RunnerPose.HeadSize * pixels / RoundHeadPixels;
        // Nearest first: the rasteriser skips shading what the depth test already hides, and in a
        // crowd most of each figure is hidden behind the ones in front.
        if (_order.Length < runners.Count)
        {
            _order = new int[runners.Count * 2];
            _nearness = new float[runners.Count * 2];
        }
        for (int i = 0; i < runners.Count; i++)
        {
            _order[i] = i;
            _nearness[i] = Vector3.DistanceSquared(runners[i].World.Translation, eye);
        }
        Array.Sort(_nearness, _order, 0, runners.Count);
        for (int k = 0; k < runners.Count; k++)
        {
            var r = runners[_order[k]];
            // A whole figure out of every pass is not posed at all; its parts are checked again one by one.
            float scale = new Vector3(r.World.M21, r.World.M22, r.World.M23).Length();
            var middle = r.World.Translation + (new Vector3(r.World.M21, r.World.M22, r.World.M23) * 1.1f);
            if (!world.IsSeen(middle, 1.6f * MathF.Max(scale, 1f), castShadows: !r.IsGhost)) continue;
            var animator = r.Animator;
            var input = animator is null
                ? new PoseInput(string.Empty, 0f, false, 0f, r.PhaseOffset)
                : new PoseInput(animator.CurrentState, animator.GetFloat("Speed"), animator.GetBool("Crawl"), animator.StateTime, r.PhaseOffset);
            float distanceSquared = _nearness[k];
            // Beyond the part-by-part shadows, a figure is lit once a corner; its shadow is the far figure's, with the world's.
            var batches = _cornerLit is not null && !r.IsPlayer && !r.IsGhost && distanceSquared > ShadowDetail * ShadowDetail ? _distant : world;
            bool far = !r.IsPlayer && distanceSquared > FarRunner * FarRunner;
            int count = RunnerPose.Compute(input, _parts, far);
            var ball = far ? MeshSlot.TinyBall : r.IsPlayer || distanceSquared <= round * round ? MeshSlot.Sphere : MeshSlot.LowBall;
            // The ghost casts no shadow; a figure away from the eye casts the far figure's.
            bool partShadows = !r.IsGhost && (r.IsPlayer || distanceSquared <= ShadowDetail * ShadowDetail);
            var shadowBall = far ? MeshSlot.TinyBall : MeshSlot.LowBall;
            if (!r.IsGhost && !partShadows)
            {
                int cast = far ? count : RunnerPose.Compute(input, _shadowParts, far: true);
                var shadowParts = far ? _parts : _shadowParts;
                for (int p = 0; p < cast; p++)
                {
                    if (shadowParts[p].Paint == PartPaint.Star) continue;
                    world.AddShadow(shadowParts[p].Shape == PartShape.Box ? MeshSlot.DepthCube : MeshSlot.TinyBall, shadowParts[p].Local * r.World);
                }
            }
            var shorts = Palette.Shade(r.Shirt, r.IsGhost ? 0.8f : 0.45f);
            for (int p = 0; p < count; p++)
            {
                var part = _parts[p];
                // The ghost is one pale colour, outlined, so it is never taken for the player's runner.
                var color = r.IsGhost ? (part.Paint == PartPaint.Shorts ? shorts : r.Shirt) : part.Paint switch
                {
                    PartPaint.Shirt => r.Shirt,
                    PartPaint.Shorts => shorts,
                    PartPaint.Skin => Palette.SkinTone,
                    _ => Palette.Star,
                };
                // The ghost of a best run is drawn see-through, with the passable obstacles, and casts no shadow.
                bool box = part.Shape == PartShape.Box;
                if (r.IsGhost) batches.Add(box ? MeshSlot.Cube : ball, color, part.Local * r.World, false, SurfaceLook.Ghost);
                else batches.Add(box ? MeshSlot.Cube : ball, color, part.Local * r.World, partShadows && part.Paint != PartPaint.Star, shadowMesh: box ? null : shadowBall);
            }
            if (r.Look is { } look) _dress.Add(r, look, _parts.AsSpan(0, count), ball, partShadows, batches);
        }
        if (frame.PlayerFeet is { } feet) PlayerMarker.AddRing(world, feet, frame.HighContrast);
    }

    /// <summary>Instances of the figures away from the eye gathered in the last frame.</summary>
    public int DistantInstances => _distant.InstanceCount;

    /// <summary>The figures away from the eye; call in the 3D view, before the world (nearest first).</summary>
    public void Draw(FrameView frame, PrimitiveMeshes meshes, in Matrix4x4 lightViewProjection, bool shadowsOn)
    {
        if (_cornerLit is not { } lit) return;
        lit.SetFrameUniforms(frame, lightViewProjection);
        // One program either way: its shadow test runs once a corner, where a branch costs little.
        int on = shadowsOn ? 1 : 0;
        Raylib_cs.Raylib.SetShaderValue(lit.Shader, _shadowsOn, &on, Raylib_cs.ShaderUniformDataType.Int);
        // Opaque, as the world's solid batches are: blending would make the rasteriser read back every pixel under them.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.DisableColorBlend();
        for (int i = 0; i < _distant.BucketCount; i++)
        {
            var bucket = _distant[i];
            if (bucket.Count == 0) continue;
            lit.Material.Maps[0].Color = Palette.ToRaylib(bucket.Color);
            bool blend = bucket.Color.A < 1f;
            if (blend) Raylib_cs.Rlgl.EnableColorBlend();
            Raylib_cs.Raylib.DrawMeshInstanced(meshes[bucket.Mesh], lit.Material, bucket.Transforms, bucket.Count);
            if (blend) Raylib_cs.Rlgl.DisableColorBlend();
        }
        Raylib_cs.Rlgl.EnableColorBlend();
    }

    public void Dispose() => _cornerLit?.Dispose();
}
