/*
 * Gathers the frame's primitives, runners and finish gates into buckets of one mesh and colour,
 * then draws each bucket with one instanced call; the road and the water are separate meshes. Draw
 * runs UpdateRibbon first, then FillBatches, and only then DrawBatches, for the shadow map if
 * there is one and again for the view. DrawWater comes after the solid world and takes its default
 * height from the road built earlier. The pattern uniforms are shared state: whoever changes them
 * through SetPattern sets them back to plain.
 */
using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using Material = Raylib_cs.Material;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The world pass: primitives, finish gates and the player's ring gathered into instanced batches, the road and the water.</summary>
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// A null shadow volume means there is no shadow map this frame. Both volumes go in with Clear,
    /// before the first Add.
    /// </summary>
    private void FillBatches(in ViewVolume view, ViewVolume? shadow)
    {
        _batches.Clear(view, shadow);
        var meshes = _scan.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            switch (m.Kind)
            {
                case PrimitiveKind.Cube: _batches.Add(MeshSlot.Cube, m.Color, m.World, m.CastShadows, m.Look); break;
                case PrimitiveKind.Sphere: _batches.Add(MeshSlot.Sphere, m.Color, m.World, m.CastShadows, m.Look); break;
                // A burst is a ball of diameter 0.8 before its own transform, and casts no shadow.
                case PrimitiveKind.Burst: _batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateScale(0.8f) * m.World, false); break;
                // The mesh is 1 by 1, so the scale makes a plane 10 by 10 before its own transform
                // is applied.
                case PrimitiveKind.Plane: _batches.Add(MeshSlot.Plane, m.Color, Matrix4x4.CreateScale(10f, 1f, 10f) * m.World, m.CastShadows); break;
                // The shift must come before the scale: 0 to 1 becomes -0.5 to 0.5, then -1 to 1.
                // The other way round it would end at -0.5 to 1.5.
                case PrimitiveKind.Cylinder:
                    // Diameter 1 and height 2 about the centre, from a mesh that stands from 0 to 1.
                    _batches.Add(MeshSlot.Cylinder, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(1f, 2f, 1f) * m.World, m.CastShadows, m.Look);
                    break;
                case PrimitiveKind.Capsule:
                    // The tube spans -0.5 to 0.5, and balls of radius 0.5 centred on its ends
                    // bring the whole to height 2.
                    _batches.Add(MeshSlot.Cylinder, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World, m.CastShadows, m.Look);
                    _batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateTranslation(0, 0.5f, 0) * m.World, m.CastShadows, m.Look);
                    _batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World, m.CastShadows, m.Look);
                    break;
            }
        }

        // Also refreshes the player's feet and the other runners' positions, which DrawWorldLabels
        // reads later in the frame.
        AddRunners();

        var finishes = _scan.Finishes;
        for (int i = 0; i < finishes.Count; i++) AddFinishGate(finishes[i].World, finishes[i].Width, finishes[i].Height);
    }

    /// <summary>Two posts and a checkered banner across the track.</summary>
    private void AddFinishGate(in Matrix4x4 world, float width, float height)
    {
        const float Post = 0.35f;
        const float Row = 0.45f;
        float half = width * 0.5f;
        // The cube is centred on its origin, so half the height lifts the post to stand on the
        // gate's base.
        _batches.Add(MeshSlot.Cube, Palette.StripeA, Matrix4x4.CreateScale(Post, height, Post) * Matrix4x4.CreateTranslation(-half, height * 0.5f, 0) * world);
        _batches.Add(MeshSlot.Cube, Palette.StripeA, Matrix4x4.CreateScale(Post, height, Post) * Matrix4x4.CreateTranslation(half, height * 0.5f, 0) * world);
        // Cells come out nearly square and fill the width exactly: width 8 gives 18 columns of
        // about 0.444. A narrow gate still gets 4.
        int columns = Math.Max(4, (int)MathF.Round(width / Row));
        float cell = width / columns;
        for (int row = 0; row < 2; row++)
        {
            for (int c = 0; c < columns; c++)
            {
                var color = ((row + c) & 1) == 0 ? Palette.CheckerDark : Palette.CheckerLight;
                // Rows hang down from the top, centred 0.225 and 0.675 below it.
                var at = new Vector3(-half + ((c + 0.5f) * cell), height - (Row * (row + 0.5f)), 0);
                _batches.Add(MeshSlot.Cube, color, Matrix4x4.CreateScale(cell, Row, 0.12f) * Matrix4x4.CreateTranslation(at) * world);
            }
        }
    }

    /// <summary>
    /// The shadow pass has its own counts and transforms, since a caster outside the view can still
    /// throw a shadow into it.
    /// </summary>
    private void DrawBatches(Material material, bool shadowPass)
    {
        for (int i = 0; i < _batches.BucketCount; i++)
        {
            var bucket = _batches[i];
            int count = shadowPass ? bucket.ShadowCount : bucket.Count;
            // Ghost buckets are left out of both passes; DrawGhosts draws them after the water.
            if (count == 0 || (shadowPass && !bucket.CastShadows) || bucket.Look == SurfaceLook.Ghost) continue;
            if (!shadowPass) SetPattern(bucket.Look);
            // Maps is a pointer, so this writes to the shared material although the struct was
            // passed by value; the colour must be set for each bucket.
            material.Maps[0].Color = Palette.ToRaylib(bucket.Color);
            DrawMeshInstanced(_meshes[(int)bucket.Mesh], material, shadowPass ? bucket.ShadowTransforms : bucket.Transforms, count);
        }
        if (!shadowPass) SetPattern(SurfaceLook.Plain);
    }

    /// <summary>
    /// The values stay in the instanced lit shader until the next call. A location of -1 means the
    /// shader has no such uniform.
    /// </summary>
    private void SetPattern(SurfaceLook look)
    {
        int pattern = SurfaceColors.ShaderPattern(look);
        var band = SurfaceColors.Pattern(look, _scan.HighContrast);
        var color = new Vector3(band.R, band.G, band.B);
        if (_patternLoc >= 0) SetShaderValue(_litInstanced, _patternLoc, &pattern, ShaderUniformDataType.Int);
        if (_patternColorLoc >= 0) SetShaderValue(_litInstanced, _patternColorLoc, &color, ShaderUniformDataType.Vec3);
    }

    private void DrawWater(float time)
    {
        var material = _scan.WaterMaterial;
        var baseColor = material is not null && material.HasColor(SceneScan.WaterBaseProperty) ? material.GetColor(SceneScan.WaterBaseProperty)
            : material?.Color ?? Palette.WaterBase;
        var horizon = material is not null && material.HasColor(SceneScan.WaterHorizonProperty) ? material.GetColor(SceneScan.WaterHorizonProperty) : Palette.WaterHorizon;
        SetVec3(_water, _waterBaseLoc, new Vector3(baseColor.R, baseColor.G, baseColor.B));
        SetVec3(_water, _waterHorizonLoc, new Vector3(horizon.R, horizon.G, horizon.B));
        SetShaderValue(_water, _waterTimeLoc, &time, ShaderUniformDataType.Float);
        // Without a set height the water lies WaterDrop below the road's lowest point, or at -2.5
        // when there is no road.
        float height = _scan.WaterHeight ?? ((_hasRibbon ? _ribbonGeometry.MinHeight : 0f) - WaterDrop);
        // One big sheet under the eye reads as open water to the horizon.
        var world = Matrix4x4.CreateScale(WaterSize, 1, WaterSize) * Matrix4x4.CreateTranslation(_view.Position.X, height, _view.Position.Z);
        // System.Numerics keeps the translation in the last row, raylib in the last column, hence
        // the transpose.
        DrawMesh(_waterMesh, _waterMaterial, Matrix4x4.Transpose(world));
    }

    /// <summary>The texture a material is drawn with: its theme texture property where set, else its main texture.</summary>
    private static string? SurfaceTexture(Velt.Engine.Material? material) =>
        material is null ? null : material.GetTexture(SceneScan.ThemeTextureProperty) ?? material.Texture;

    /// <summary>The colour a material is drawn with: its theme colour property where set, else its main colour.</summary>
    private static ColorRgba SurfaceColor(Velt.Engine.Material? material) =>
        material is null ? ColorRgba.White
        : material.HasColor(SceneScan.ThemeColorProperty) ? material.GetColor(SceneScan.ThemeColorProperty) : material.Color;

    /// <summary>Makes the road mesh again when the track path changed, or its texture came or went.</summary>
    private void UpdateRibbon(bool textured)
    {
        var path = _scan.Track;
        if (path is null)
        {
            ReleaseRibbon();
            _ribbonPath = null;
            return;
        }
        var matrix = path.Transform.LocalToWorld;
        // Draw places the road with an identity matrix, so its vertices must already be in world
        // space, and a moved track needs a rebuild just as an edited one does.
        if (ReferenceEquals(path, _ribbonPath) && path.Version == _ribbonVersion && matrix == _ribbonMatrix && textured == _ribbonTextured) return;
        _ribbonPath = path;
        _ribbonVersion = path.Version;
        _ribbonMatrix = matrix;
        _ribbonTextured = textured;
        ReleaseRibbon();
        _ribbonGeometry.Build(path, textured);
        for (int c = 0; c < _ribbonGeometry.ChunkCount; c++)
        {
            var (first, n, centre, radius) = _ribbonGeometry.Chunk(c);
            // Vertices are not shared between triangles: 300 vertices make 100 triangles, with no
            // index list.
            var mesh = new Mesh(n, n / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTexCoords();
            _ribbonGeometry.Positions.AsSpan(first, n).CopyTo(mesh.VerticesAs<Vector3>());
            _ribbonGeometry.TexCoords.AsSpan(first, n).CopyTo(mesh.TexCoordsAs<Vector2>());
            _ribbonGeometry.Normals.AsSpan(first, n).CopyTo(mesh.NormalsAs<Vector3>());
            // Colours are four bytes a vertex, so both offset and length are times 4: first 300
            // and n 90 copy 360 bytes from 1200.
            _ribbonGeometry.Colors.AsSpan(first * 4, n * 4).CopyTo(mesh.ColorsAs<byte>());
            // The upload writes the GPU handles into the struct, so it must come before the list
            // takes its copy.
            UploadMesh(ref mesh, false);
            _ribbon.Add((mesh, centre, radius));
        }
        _hasRibbon = _ribbon.Count > 0;
    }

    /// <summary>
    /// Leaves _ribbonPath alone: a caller that does not rebuild must clear it, or UpdateRibbon
    /// would take the missing road as current.
    /// </summary>
    private void ReleaseRibbon()
    {
        foreach (var chunk in _ribbon) UnloadMesh(chunk.Mesh);
        _ribbon.Clear();
        _hasRibbon = false;
    }
}
