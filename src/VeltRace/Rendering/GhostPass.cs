using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The see-through pass: passable obstacles and best-run ghosts over the solid world.</summary>
internal static unsafe class GhostPass
{
    /// <summary>Last in the 3D view: see-through and flat, without writing depth, each box with a plain outline.</summary>
    public static void Draw(FrameView frame, InstanceBatches batches, PrimitiveMeshes meshes, LitShader lit)
    {
        lit.SetPattern(SurfaceLook.Ghost, frame.HighContrast);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Only the near faces: a see-through box drawn both ways would look twice as solid.
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < batches.BucketCount; i++)
        {
            var bucket = batches[i];
            if (bucket.Count == 0 || bucket.Look != SurfaceLook.Ghost) continue;
            var fill = Palette.ToRaylib(bucket.Color);
            lit.Material.Maps[0].Color = fill with { A = (byte)(255 * SurfaceColors.GhostAlpha) };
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
        lit.SetPattern(SurfaceLook.Plain, frame.HighContrast);
    }
}
