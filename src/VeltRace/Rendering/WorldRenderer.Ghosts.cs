using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The see-through pass: passable obstacles and best-run ghosts over the solid world.</summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>Passable fake obstacles last: see-through and flat, without writing depth, each with a plain outline.</summary>
    private void DrawGhosts()
    {
        SetPattern(SurfaceLook.Ghost);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Only the near faces: a see-through box drawn both ways would look twice as solid.
        Rlgl.EnableBackfaceCulling();
        for (int i = 0; i < _batches.BucketCount; i++)
        {
            var bucket = _batches[i];
            if (bucket.Count == 0 || bucket.Look != SurfaceLook.Ghost) continue;
            var fill = Palette.ToRaylib(bucket.Color);
            _litMaterial.Maps[0].Color = fill with { A = (byte)(255 * SurfaceColors.GhostAlpha) };
            DrawMeshInstanced(_meshes[(int)bucket.Mesh], _litMaterial, bucket.Transforms, bucket.Count);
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
        SetPattern(SurfaceLook.Plain);
    }
}
