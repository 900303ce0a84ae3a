using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// The world pass: primitives and finish gates gathered into instanced batches and drawn lit, the road
/// along the track and the water under it all. It owns the road's meshes and shader and the water's.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    private const float WaterDrop = 2.5f;

    // Two texels of the shadow map: the filter reads the texels around a pixel.
    private const float ShadowMargin = 2f * ShadowPass.Span / ShadowPass.MapSize;

    private readonly TrackRibbon _geometry = new();
    // The whole road is one mesh, drawn as ranges of its chunks.
    private readonly List<(int First, int Count, Vector3 Centre, float Radius)> _ribbon = new(128);
    private Mesh _ribbonMesh;
    private bool[] _chunkShaded = [];
    private readonly LitShaders _lit;
    private readonly LitShader _water;
    // Its own sheet: the instanced meshes' vertex arrays keep instance state that a plain draw must not meet.
    private readonly Mesh _waterMesh;
    private readonly int _waterBaseLoc, _waterHorizonLoc, _waterTimeLoc, _waterThirdLoc;
    private SplinePath? _ribbonPath;
    private int _ribbonVersion = -1;
    private bool _ribbonTextured;
    private Matrix4x4 _ribbonMatrix;
    private bool _roadTextured;
    private Texture2D _roadTexture;
    // Whether the road's program is bound for the ranges being drawn.
    private bool _bound;

    public WorldPass(LitShaders lit)
    {
        _lit = lit;
        _water = new LitShader(Shaders.WaterVertex, Shaders.WaterFragment, instanced: false, null);
        _waterMesh = MakeWaterMesh();
        _waterBaseLoc = _water.Location("baseColor");
        _waterHorizonLoc = _water.Location("horizonColor");
        _waterTimeLoc = _water.Location("time");
        _waterThirdLoc = _water.Location("thirdPhase");
    }

    /// <summary>Makes the road mesh again when the track path changed, or its texture came or went.</summary>
    public void Prepare(FrameView frame, TextureCache textures)
    {
        _roadTextured = textures.TryGet(SurfaceTexture(frame.TrackMaterial), out _roadTexture);
        var path = frame.Track;
        if (path is null)
        {
            ReleaseRibbon();
            _ribbonPath = null;
            return;
        }
        var matrix = path.Transform.LocalToWorld;
        if (ReferenceEquals(path, _ribbonPath) && path.Version == _ribbonVersion && matrix == _ribbonMatrix && _roadTextured == _ribbonTextured) return;
        _ribbonPath = path;
        _ribbonVersion = path.Version;
        _ribbonMatrix = matrix;
        _ribbonTextured = _roadTextured;
        ReleaseRibbon();
        _geometry.Build(path, _roadTextured);
        int n = _geometry.VertexCount;
        if (n == 0) return;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        _geometry.Positions.AsSpan(0, n).CopyTo(mesh.VerticesAs<Vector3>());
        _geometry.TexCoords.AsSpan(0, n).CopyTo(mesh.TexCoordsAs<Vector2>());
        _geometry.Normals.AsSpan(0, n).CopyTo(mesh.NormalsAs<Vector3>());
        _geometry.Colors.AsSpan(0, n * 4).CopyTo(mesh.ColorsAs<byte>());
        UploadMesh(ref mesh, false);
        _ribbonMesh = mesh;
        for (int c = 0; c < _geometry.ChunkCount; c++) _ribbon.Add(_geometry.Chunk(c));
        if (_chunkShaded.Length < _ribbon.Count) _chunkShaded = new bool[_ribbon.Count];
    }

    /// <summary>The scene's primitives and finish gates, into the batches.</summary>
    public static void Gather(FrameView frame, InstanceBatches batches)
    {
        var meshes = frame.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            switch (m.Kind)
            {
                case PrimitiveKind.Cube: batches.Add(MeshSlot.Cube, m.Color, m.World, m.CastShadows, m.Look); break;
                case PrimitiveKind.Sphere: batches.Add(MeshSlot.Sphere, m.Color, m.World, m.CastShadows, m.Look); break;
                case PrimitiveKind.Plane: batches.Add(MeshSlot.Plane, m.Color, Matrix4x4.CreateScale(10f, 1f, 10f) * m.World, m.CastShadows); break;
                case PrimitiveKind.Cylinder:
                    // Diameter 1 and height 2 about the centre, from a mesh that stands from 0 to 1.
                    batches.Add(MeshSlot.Cylinder, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(1f, 2f, 1f) * m.World, m.CastShadows, m.Look);
                    break;
                case PrimitiveKind.Capsule:
                    batches.Add(MeshSlot.Cylinder, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World, m.CastShadows, m.Look);
                    batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateTranslation(0, 0.5f, 0) * m.World, m.CastShadows, m.Look);
                    batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World, m.CastShadows, m.Look);
                    break;
            }
        }
    }

    public static void GatherFinishes(FrameView frame, InstanceBatches batches)
    {
        var finishes = frame.Finishes;
        for (int i = 0; i < finishes.Count; i++) AddFinishGate(batches, finishes[i].World, finishes[i].Width, finishes[i].Height);
    }

    /// <summary>Two posts and a checkered banner across the track.</summary>
    private static void AddFinishGate(InstanceBatches batches, in Matrix4x4 world, float width, float height)
    {
        const float Post = 0.35f;
        const float Row = 0.45f;
        float half = width * 0.5f;
        batches.Add(MeshSlot.Cube, Palette.StripeA, Matrix4x4.CreateScale(Post, height, Post) * Matrix4x4.CreateTranslation(-half, height * 0.5f, 0) * world);
        batches.Add(MeshSlot.Cube, Palette.StripeA, Matrix4x4.CreateScale(Post, height, Post) * Matrix4x4.CreateTranslation(half, height * 0.5f, 0) * world);
        int columns = Math.Max(4, (int)MathF.Round(width / Row));
        float cell = width / columns;
        for (int row = 0; row < 2; row++)
        {
            for (int c = 0; c < columns; c++)
            {
                var color = ((row + c) & 1) == 0 ? Palette.CheckerDark : Palette.CheckerLight;
                var at = new Vector3(-half + ((c + 0.5f) * cell), height - (Row * (row + 0.5f)), 0);
                batches.Add(MeshSlot.Cube, color, Matrix4x4.CreateScale(cell, Row, 0.12f) * Matrix4x4.CreateTranslation(at) * world);
            }
        }
    }

    public void SetFrameUniforms(FrameView frame, in Matrix4x4 lightViewProjection) => _water.SetFrameUniforms(frame, lightViewProjection);

    /// <summary>
    /// Nearest first: the software renderer skips the shading of what the depth test hides, so the
    /// figures and obstacles go before the road they stand on, and the water under it all last.
    /// Road chunks no caster's shadow can reach (outside the shadow map's box, or away from all that
    /// casts into it) are drawn without reading the map, after the ones that read it, which lie near the player.
    /// </summary>
    public void Draw(FrameView frame, InstanceBatches batches, PrimitiveMeshes meshes, in ViewVolume seen, ViewVolume? shadowed)
    {
        // Blending an opaque pixel leaves it as it was drawn, yet the software renderer would still
        // read back and mix every pixel under it: the solid world is drawn with blending off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < batches.BucketCount; i++)
        {
            var bucket = batches[i];
            if (bucket.Count == 0 || bucket.Look == SurfaceLook.Ghost || bucket.Faded) continue;
            var lit = _lit.ForBatch(bucket.Mesh, bucket.Look);
            lit.SetPatternColor(bucket.Look, frame.HighContrast);
            lit.Material.Maps[0].Color = Palette.ToRaylib(bucket.Color);
            // A see-through colour from the content keeps its blending.
            bool blend = bucket.Color.A < 1f;
            if (blend) Rlgl.EnableColorBlend();
            DrawMeshInstanced(meshes[bucket.Mesh], lit.Material, bucket.Transforms, bucket.Count);
            if (blend) Rlgl.DisableColorBlend();
        }
        // The rasteriser's threads fill what stands on the road while this one hands over the road.
        Rlgl.DrawRenderBatchActive();
        GlClear.Flush();
        if (_ribbon.Count > 0)
        {
            var inShadow = _lit[RoadVariant(shadowed: true)];
            var inSun = _lit[RoadVariant(shadowed: false)];
            var color = Palette.ToRaylib(SurfaceColor(frame.TrackMaterial));
            foreach (var road in (ReadOnlySpan<LitShader>)[inShadow, inSun])
            {
                road.Material.Maps[0].Color = color;
                road.Material.Maps[0].Texture = _roadTextured ? _roadTexture : road.White;
            }
            // The shipped road textures are opaque; a see-through road colour keeps its blending.
            if (color.A < 255) Rlgl.EnableColorBlend();
            bool anyShaded = false;
            for (int c = 0; c < _ribbon.Count; c++)
            {
                var (_, _, centre, radius) = _ribbon[c];
                _chunkShaded[c] = shadowed is { } box && box.Touches(centre, radius)
                    && batches.ShadowCanLand(centre, radius, Lighting.LightDirection, ShadowMargin);
                anyShaded |= _chunkShaded[c];
            }
            if (anyShaded) DrawRoad(inShadow, seen, shadedChunks: true);
            DrawRoad(inSun, seen, shadedChunks: false);
            Rlgl.DisableColorBlend();
        }
        DrawWater(frame);
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// The road's chunks in view that are (or are not) <paramref name="shadedChunks"/>, through one
    /// program, each stretch of neighbouring chunks in one draw: a draw a chunk would pay the
    /// program's set-up a hundred times a frame.
    /// </summary>
    private void DrawRoad(LitShader road, in ViewVolume seen, bool shadedChunks)
    {
        int from = 0, to = 0;
        for (int c = 0; c < _ribbon.Count; c++)
        {
            var (first, count, centre, radius) = _ribbon[c];
            if (_chunkShaded[c] != shadedChunks || !seen.Touches(centre, radius)) continue;
            if (first == to && to > from)
            {
                to += count;
                continue;
            }
            if (to > from) DrawRange(road, from, to - from);
            (from, to) = (first, first + count);
        }
        if (to > from) DrawRange(road, from, to - from);
        EndRanges(road);
    }

    /// <summary>Draws vertices [first, first + count) of the road mesh, binding the program on the first range.</summary>
    private void DrawRange(LitShader road, int first, int count)
    {
        if (!_bound)
        {
            var shader = road.Shader;
            ref var material = ref road.Material;
            Rlgl.EnableShader(shader.Id);
            var c = material.Maps[0].Color;
            var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            int colorLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
            if (colorLoc >= 0) Rlgl.SetUniform(colorLoc, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
            // The road lies in world space: its model matrix is the one the 3D mode set.
            var model = Rlgl.GetMatrixTransform();
            int modelLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
            if (modelLoc >= 0) Rlgl.SetUniformMatrix(modelLoc, model);
            var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, Rlgl.GetMatrixModelview()), Rlgl.GetMatrixProjection());
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            for (int slot = 0; slot < 2; slot++)
            {
                uint texture = material.Maps[slot].Texture.Id;
                int loc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot];
                if (texture == 0 || loc < 0) continue;
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(texture);
                Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
            }
            Rlgl.EnableVertexArray(_ribbonMesh.VaoId);
            _bound = true;
        }
        Rlgl.DrawVertexArray(first, count);
    }

    private void EndRanges(LitShader road)
    {
        if (!_bound) return;
        for (int slot = 1; slot >= 0; slot--)
        {
            if (road.Material.Maps[slot].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        _bound = false;
    }

    private static LitVariant RoadVariant(bool shadowed) => new(Instanced: false, Road: true, SurfaceLook.Plain, Curved: false, shadowed);

    private static Mesh MakeWaterMesh()
    {
        var (positions, indices) = WaterSheet.Build();
        var mesh = new Mesh(positions.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        positions.CopyTo(mesh.VerticesAs<Vector3>());
        indices.CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        return mesh;
    }

    private void DrawWater(FrameView frame)
    {
        var material = frame.WaterMaterial;
        var baseColor = material is not null && material.HasColor(ShaderProperties.WaterBase) ? material.GetColor(ShaderProperties.WaterBase)
            : material?.Color ?? Palette.WaterBase;
        var horizon = material is not null && material.HasColor(ShaderProperties.WaterHorizon) ? material.GetColor(ShaderProperties.WaterHorizon) : Palette.WaterHorizon;
        _water.SetVec3(_waterBaseLoc, new Vector3(baseColor.R, baseColor.G, baseColor.B));
        _water.SetVec3(_waterHorizonLoc, new Vector3(horizon.R, horizon.G, horizon.B));
        _water.SetFloat(_waterTimeLoc, frame.Time);
        _water.SetFloat(_waterThirdLoc, Shaders.WaterThirdPhase(frame.Time));
        float height = WaterHeight(frame);
        // One big sheet under the eye reads as open water to the horizon.
        var eye = frame.View.Position;
        var world = Matrix4x4.CreateTranslation(eye.X, height, eye.Z);
        DrawMesh(_waterMesh, _water.Material, Matrix4x4.Transpose(world));
    }

    /// <summary>Where the water lies: the scene's water, or a little below the lowest point of the road.</summary>
    public float WaterHeight(FrameView frame) => frame.WaterHeight ?? ((_ribbon.Count > 0 ? _geometry.MinHeight : 0f) - WaterDrop);

    /// <summary>The texture a material is drawn with: its theme texture property where set, else its main texture.</summary>
    private static string? SurfaceTexture(Velt.Engine.Material? material) =>
        material is null ? null : material.GetTexture(ShaderProperties.ThemeTexture) ?? material.Texture;

    /// <summary>The colour a material is drawn with: its theme colour property where set, else its main colour.</summary>
    private static ColorRgba SurfaceColor(Velt.Engine.Material? material) =>
        material is null ? ColorRgba.White
        : material.HasColor(ShaderProperties.ThemeColor) ? material.GetColor(ShaderProperties.ThemeColor) : material.Color;

    private void ReleaseRibbon()
    {
        if (_ribbon.Count > 0) UnloadMesh(_ribbonMesh);
        _ribbonMesh = default;
        _ribbon.Clear();
    }

    public void Dispose()
    {
        ReleaseRibbon();
        UnloadMesh(_waterMesh);
        _water.Dispose();
    }
}
