using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// The see-through pass: passable obstacles, best-run ghosts and whatever stands between the eye and
/// the player's runner, over the solid world.
/// </summary>
internal static unsafe class GhostPass
{
    /// <summary>How much of a faded obstacle still shows: enough to read its shape and pattern, not to hide the runner.</summary>
    public const float FadedAlpha = 0.3f;

    /// <summary>Last in the 3D view: see-through and flat, without writing depth, each box with a plain outline.</summary>
    public static void Draw(FrameView frame, InstanceBatches batches, PrimitiveMeshes meshes, LitShaders shaders)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Only the near faces: a see-through box drawn both ways would look twice as solid.
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < batches.BucketCount; i++)
        {
            var bucket = batches[i];
            if (bucket.Count == 0 || (bucket.Look != SurfaceLook.Ghost && !bucket.Faded)) continue;
            var fill = Palette.ToRaylib(bucket.Color);
            // A faded hazard keeps its bands or checks, so it still reads as what it is.
            var lit = shaders.ForBatch(bucket.Mesh, bucket.Look);
            lit.SetPatternColor(bucket.Look, frame.HighContrast);
            lit.Material.Maps[0].Color = fill with { A = (byte)(255 * (bucket.Faded ? FadedAlpha : SurfaceColors.GhostAlpha) * (fill.A / 255f)) };
            DrawMeshInstanced(meshes[bucket.Mesh], lit.Material, bucket.Transforms, bucket.Count);
            if (bucket.Mesh != MeshSlot.Cube) continue;
            for (int k = 0; k < bucket.Count; k++)
            {
                Rlgl.PushMatrix();
                // Stored transposed for the instanced draw, which is already the layout rlgl takes.
                Rlgl.MultMatrixf(bucket.Transforms[k]);
                DrawCubeWires(Vector3.Zero, 1, 1, 1, fill);
                Rlgl.PopMatrix();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
