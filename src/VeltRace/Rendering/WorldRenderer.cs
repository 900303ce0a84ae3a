using System.Numerics;
using System.Text;
using GameAssets.Scripts.UI;
using Raylib_cs;
using Velt.Engine;
using Material = Raylib_cs.Material;
using Camera = Velt.Engine.Camera;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// Draws what the engine holds, each frame, from the camera in the loaded scenes (or a chase view
/// behind the player's runner): primitives by mesh name, obstacle boxes, runner figures posed from
/// their animators, the track's road (textured by its material), finish gates, water, fog, one sun
/// with a filtered shadow map, then world and screen text, screen panels and their images. It only
/// reads the engine's state.
/// Needs an open window; make it after InitWindow and dispose it before CloseWindow.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    public const string FontFile = "Roboto-Bold.ttf";
    private const int FontBaseSize = 128;
    private const int ShadowMapSize = 2048;
    private const float ShadowSpan = 60f;
    private const float FogDensity = 0.0075f;
    private const float WaterDrop = 2.5f;
    private const float WaterSize = 3000f;

    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.5f));
    private static readonly Vector3 LightColor = new(0.8f, 0.76f, 0.68f);
    private static readonly Vector3 SkyAmbient = new(0.42f, 0.46f, 0.54f);
    private static readonly Vector3 GroundAmbient = new(0.26f, 0.25f, 0.28f);

    private readonly SceneScan _scan = new();
    private readonly InstanceBatches _batches = new();
    private readonly TrackRibbon _ribbonGeometry = new();
    private readonly RunnerPart[] _parts = new RunnerPart[RunnerPose.MaxParts];
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly TextureCache _textures;
    private readonly Texture2D _white;
    private readonly List<Vector3> _others = new(32);
    private readonly List<ScreenCoin> _visibleCoins = new(128);
    private Vector3? _playerFeet;

    private readonly Mesh[] _meshes = new Mesh[4];
    private readonly Mesh _waterMesh;
    private readonly Shader _litInstanced;
    private readonly Shader _litPlain;
    private readonly Shader _depthInstanced;
    private readonly Shader _water;
    private Material _litMaterial;
    private Material _ribbonMaterial;
    private Material _depthMaterial;
    private Material _waterMaterial;
    private readonly ShaderUniforms _litInstancedUniforms;
    private readonly ShaderUniforms _litPlainUniforms;
    private readonly ShaderUniforms _waterUniforms;
    private readonly int _waterBaseLoc;
    private readonly int _waterHorizonLoc;
    private readonly int _waterTimeLoc;
    private readonly int _patternLoc;
    private readonly int _patternColorLoc;

    private RenderTexture2D _shadowMap;
    private readonly bool _shadowsOn;

    private Mesh _ribbon;
    private bool _hasRibbon;
    private SplinePath? _ribbonPath;
    private int _ribbonVersion = -1;
    private bool _ribbonTextured;
    private Matrix4x4 _ribbonMatrix;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private Camera3D _camera;
    private ViewPoint _view;
    private Rectangle _viewport;

    /// <param name="contentFolder">Where the materials' textures are (its textures/ folder); null draws everything untextured.</param>
    public WorldRenderer(string? contentFolder = null)
    {
        _textures = new TextureCache(contentFolder);
        _meshes[(int)MeshSlot.Cube] = GenMeshCube(1, 1, 1);
        _meshes[(int)MeshSlot.Sphere] = GenMeshSphere(0.5f, 10, 14);
        _meshes[(int)MeshSlot.Cylinder] = GenMeshCylinder(0.5f, 1f, 16);
        _meshes[(int)MeshSlot.Plane] = GenMeshPlane(1, 1, 1, 1);
        // Its own sheet: the instanced meshes' vertex arrays keep instance state that a plain draw must not meet.
        _waterMesh = GenMeshPlane(1, 1, 1, 1);

        _litInstanced = LoadShaderFromMemory(Shaders.LitVertex(instanced: true, vertexColors: false), Shaders.LitFragment(textured: false));
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceLocation;
        _litPlain = LoadShaderFromMemory(Shaders.LitVertex(instanced: false, vertexColors: true), Shaders.LitFragment(textured: true));
        _depthInstanced = LoadShaderFromMemory(Shaders.DepthVertex(instanced: true), Shaders.DepthFragment);
        _depthInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceLocation;
        _water = LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        _litInstancedUniforms = new ShaderUniforms(_litInstanced);
        _litPlainUniforms = new ShaderUniforms(_litPlain);
        _waterUniforms = new ShaderUniforms(_water);
        _waterBaseLoc = GetShaderLocation(_water, "baseColor");
        _waterHorizonLoc = GetShaderLocation(_water, "horizonColor");
        _waterTimeLoc = GetShaderLocation(_water, "time");
        _patternLoc = GetShaderLocation(_litInstanced, "pattern");
        _patternColorLoc = GetShaderLocation(_litInstanced, "patternColor");

        _shadowsOn = TryMakeShadowMap(out _shadowMap);
        _litMaterial = MakeMaterial(_litInstanced, withShadowMap: true);
        _ribbonMaterial = MakeMaterial(_litPlain, withShadowMap: true);
        _depthMaterial = MakeMaterial(_depthInstanced, withShadowMap: false);
        _waterMaterial = MakeMaterial(_water, withShadowMap: false);
        _white = _ribbonMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;

        (_font, _ownsFont) = LoadBundledFont();
    }

    /// <summary>Whether the last frame drew at least one screen panel.</summary>
    public bool DrewScreenPanels => _scan.Panels.Count > 0;

    /// <summary>The button under the mouse, drawn lighter; set by the window before drawing.</summary>
    public ScreenControl? HoveredButton { get; set; }

    /// <summary>The button with the keyboard and gamepad focus, drawn with a ring.</summary>
    public ScreenControl? FocusedButton { get; set; }

    /// <summary>The button held down, drawn lighter still and pressed in.</summary>
    public ScreenControl? PressedButton { get; set; }

    /// <summary>Whether shadows come from a shadow map (false: the map could not be made, no shadows).</summary>
    public bool ShadowsOn => _shadowsOn;

    public Font Font => _font;

    /// <summary>Primitive instances drawn in the last frame, runners' parts included.</summary>
    public int InstanceCount => _batches.InstanceCount;

    public ViewPoint View => _view;

    /// <summary>Textures loaded from the content so far.</summary>
    public int TexturesLoaded => _textures.LoadedCount;

    /// <summary>Where the last frame drew the 3D view, in window pixels (y down from the top).</summary>
    public Rectangle Viewport => _viewport;

    /// <summary>Draws one frame of <paramref name="runtime"/>'s loaded scenes; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(EngineRuntime runtime)
    {
        _scan.Scan(runtime);
        _view = _scan.Camera is { } sceneCamera ? ViewPoint.FromCamera(sceneCamera) : ViewPoint.Chase(_scan.PlayerRunner, _scan.Track);
        _camera = new Camera3D(_view.Position, _view.Target, _view.Up, _view.FieldOfView, CameraProjection.Perspective);
        bool roadTextured = _textures.TryGet(SurfaceTexture(_scan.TrackMaterial), out var roadTexture);
        UpdateRibbon(roadTextured);
        FillBatches();

        var sky = _view.Background;
        var fog = runtime.RenderSettings.FogColor ?? _scan.FogColor ?? ColorRgba.Lerp(sky, ColorRgba.White, 0.25f);
        var lightViewProjection = _shadowsOn ? DrawShadowMap() : Matrix4x4.Identity;

        int width = GetScreenWidth(), height = GetScreenHeight();
        var viewport = CameraViewport.Fit(width, height, _scan.Camera?.Aspect ?? 0f);
        _viewport = ScreenLayout.ToWindow(viewport, height);
        if (viewport.Width < width || viewport.Height < height)
        {
            // A fixed aspect: bars around the view, the sky inside it.
            ClearBackground(Color.Black);
            DrawRectangleRec(_viewport, Palette.ToRaylib(sky));
        }
        else
        {
            ClearBackground(Palette.ToRaylib(sky));
        }
        ViewportProjection.Begin3D(viewport, width, height, _view);
        float time = (float)runtime.Clock.Time;
        SetFrameUniforms(_litInstanced, _litInstancedUniforms, fog, lightViewProjection);
        SetFrameUniforms(_litPlain, _litPlainUniforms, fog, lightViewProjection);
        SetFrameUniforms(_water, _waterUniforms, fog, lightViewProjection);
        DrawWater(time);
        if (_hasRibbon)
        {
            _ribbonMaterial.Maps[0].Color = Palette.ToRaylib(SurfaceColor(_scan.TrackMaterial));
            _ribbonMaterial.Maps[0].Texture = roadTextured ? roadTexture : _white;
            DrawMesh(_ribbon, _ribbonMaterial, Matrix4x4.Identity);
        }
        DrawBatches(_litMaterial, shadowPass: false);
        DrawGhosts();
        ViewportProjection.End3D();

        DrawWorldLabels();
        DrawPanels();
        DrawScreenLabels();
        CoinPainter.Draw(VisibleCoins(), GetScreenWidth(), GetScreenHeight());
    }

    /// <summary>The coins of the screen on top; a menu over them hides them like the rest of their screen.</summary>
    private List<ScreenCoin> VisibleCoins()
    {
        var top = _scan.TopScreen;
        if (top is null) return _scan.Coins;
        _visibleCoins.Clear();
        foreach (var coin in _scan.Coins)
        {
            if (ReferenceEquals(coin.SceneObject.GetComponentInParent<PanelRect>()?.Screen, top)) _visibleCoins.Add(coin);
        }
        return _visibleCoins;
    }

    private void FillBatches()
    {
        _batches.Clear();
        var meshes = _scan.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            switch (m.Kind)
            {
                case PrimitiveKind.Cube: _batches.Add(MeshSlot.Cube, m.Color, m.World, m.CastShadows, m.Look); break;
                case PrimitiveKind.Sphere: _batches.Add(MeshSlot.Sphere, m.Color, m.World, m.CastShadows, m.Look); break;
                case PrimitiveKind.Burst: _batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateScale(0.8f) * m.World, false); break;
                case PrimitiveKind.Plane: _batches.Add(MeshSlot.Plane, m.Color, Matrix4x4.CreateScale(10f, 1f, 10f) * m.World, m.CastShadows); break;
                case PrimitiveKind.Cylinder:
                    // Diameter 1 and height 2 about the centre, from a mesh that stands from 0 to 1.
                    _batches.Add(MeshSlot.Cylinder, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(1f, 2f, 1f) * m.World, m.CastShadows, m.Look);
                    break;
                case PrimitiveKind.Capsule:
                    _batches.Add(MeshSlot.Cylinder, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World, m.CastShadows, m.Look);
                    _batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateTranslation(0, 0.5f, 0) * m.World, m.CastShadows, m.Look);
                    _batches.Add(MeshSlot.Sphere, m.Color, Matrix4x4.CreateTranslation(0, -0.5f, 0) * m.World, m.CastShadows, m.Look);
                    break;
            }
        }

        var runners = _scan.Runners;
        for (int i = 0; i < runners.Count; i++)
        {
            var r = runners[i];
            var animator = r.Animator;
            var input = animator is null
                ? new PoseInput(string.Empty, 0f, false, 0f, r.PhaseOffset)
                : new PoseInput(animator.CurrentState, animator.GetFloat("Speed"), animator.GetBool("Crawl"), animator.StateTime, r.PhaseOffset);
            int count = RunnerPose.Compute(input, _parts);
            var shorts = Palette.Shade(r.Shirt, 0.45f);
            for (int p = 0; p < count; p++)
            {
                var part = _parts[p];
                var color = part.Paint switch
                {
                    PartPaint.Shirt => r.Shirt,
                    PartPaint.Shorts => shorts,
                    PartPaint.Skin => Palette.SkinTone,
                    _ => Palette.Star,
                };
                // The ghost of a best run is drawn see-through, with the passable obstacles, and casts no shadow.
                if (r.IsGhost) _batches.Add(part.Shape == PartShape.Box ? MeshSlot.Cube : MeshSlot.Sphere, color, part.Local * r.World, false, SurfaceLook.Ghost);
                else _batches.Add(part.Shape == PartShape.Box ? MeshSlot.Cube : MeshSlot.Sphere, color, part.Local * r.World, part.Paint != PartPaint.Star);
            }
        }

        _others.Clear();
        _playerFeet = null;
        for (int i = 0; i < runners.Count; i++)
        {
            if (runners[i].IsPlayer) _playerFeet ??= runners[i].World.Translation;
            else if (!runners[i].IsGhost) _others.Add(runners[i].World.Translation);
        }
        if (_playerFeet is { } feet) PlayerMarker.AddRing(_batches, feet, _scan.HighContrast);

        var finishes = _scan.Finishes;
        for (int i = 0; i < finishes.Count; i++) AddFinishGate(finishes[i].World, finishes[i].Width, finishes[i].Height);
    }

    /// <summary>Two posts and a checkered banner across the track.</summary>
    private void AddFinishGate(in Matrix4x4 world, float width, float height)
    {
        const float Post = 0.35f;
        const float Row = 0.45f;
        float half = width * 0.5f;
        _batches.Add(MeshSlot.Cube, Palette.StripeA, Matrix4x4.CreateScale(Post, height, Post) * Matrix4x4.CreateTranslation(-half, height * 0.5f, 0) * world);
        _batches.Add(MeshSlot.Cube, Palette.StripeA, Matrix4x4.CreateScale(Post, height, Post) * Matrix4x4.CreateTranslation(half, height * 0.5f, 0) * world);
        int columns = Math.Max(4, (int)MathF.Round(width / Row));
        float cell = width / columns;
        for (int row = 0; row < 2; row++)
        {
            for (int c = 0; c < columns; c++)
            {
                var color = ((row + c) & 1) == 0 ? Palette.CheckerDark : Palette.CheckerLight;
                var at = new Vector3(-half + ((c + 0.5f) * cell), height - (Row * (row + 0.5f)), 0);
                _batches.Add(MeshSlot.Cube, color, Matrix4x4.CreateScale(cell, Row, 0.12f) * Matrix4x4.CreateTranslation(at) * world);
            }
        }
    }

    private void DrawBatches(Material material, bool shadowPass)
    {
        for (int i = 0; i < _batches.BucketCount; i++)
        {
            var bucket = _batches[i];
            if (bucket.Count == 0 || (shadowPass && !bucket.CastShadows) || bucket.Look == SurfaceLook.Ghost) continue;
            if (!shadowPass) SetPattern(bucket.Look);
            material.Maps[0].Color = Palette.ToRaylib(bucket.Color);
            DrawMeshInstanced(_meshes[(int)bucket.Mesh], material, bucket.Transforms, bucket.Count);
        }
        if (!shadowPass) SetPattern(SurfaceLook.Plain);
    }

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

    private void SetPattern(SurfaceLook look)
    {
        int pattern = SurfaceColors.ShaderPattern(look);
        var band = SurfaceColors.Pattern(look, _scan.HighContrast);
        var color = new Vector3(band.R, band.G, band.B);
        if (_patternLoc >= 0) SetShaderValue(_litInstanced, _patternLoc, &pattern, ShaderUniformDataType.Int);
        if (_patternColorLoc >= 0) SetShaderValue(_litInstanced, _patternColorLoc, &color, ShaderUniformDataType.Vec3);
    }

    /// <summary>Renders the casters' depth from the sun into the shadow map; returns the sun's view-projection.</summary>
    private Matrix4x4 DrawShadowMap()
    {
        // The map covers the stretch around what the camera looks at; it moves in whole texels so
        // shadow edges do not crawl as the view slides along the track.
        var focus = _scan.PlayerRunner?.Position ?? _view.Target;
        focus += _view.Forward with { Y = 0 } * (ShadowSpan * 0.3f);
        float texel = ShadowSpan / ShadowMapSize;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        var sun = new Camera3D(focus - (LightDirection * 80f), focus, Vector3.UnitY, ShadowSpan, CameraProjection.Orthographic);

        BeginTextureMode(_shadowMap);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1, 200);
        BeginMode3D(sun);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        DrawBatches(_depthMaterial, shadowPass: true);
        EndMode3D();
        EndTextureMode();
        return viewProjection;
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
        float height = _scan.WaterHeight ?? ((_hasRibbon ? _ribbonGeometry.MinHeight : 0f) - WaterDrop);
        // One big sheet under the eye reads as open water to the horizon.
        var world = Matrix4x4.CreateScale(WaterSize, 1, WaterSize) * Matrix4x4.CreateTranslation(_view.Position.X, height, _view.Position.Z);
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
        if (ReferenceEquals(path, _ribbonPath) && path.Version == _ribbonVersion && matrix == _ribbonMatrix && textured == _ribbonTextured) return;
        _ribbonPath = path;
        _ribbonVersion = path.Version;
        _ribbonMatrix = matrix;
        _ribbonTextured = textured;
        ReleaseRibbon();
        _ribbonGeometry.Build(path, textured);
        int n = _ribbonGeometry.VertexCount;
        if (n == 0) return;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        _ribbonGeometry.Positions.AsSpan(0, n).CopyTo(mesh.VerticesAs<Vector3>());
        _ribbonGeometry.TexCoords.AsSpan(0, n).CopyTo(mesh.TexCoordsAs<Vector2>());
        _ribbonGeometry.Normals.AsSpan(0, n).CopyTo(mesh.NormalsAs<Vector3>());
        _ribbonGeometry.Colors.AsSpan(0, n * 4).CopyTo(mesh.ColorsAs<byte>());
        UploadMesh(ref mesh, false);
        _ribbon = mesh;
        _hasRibbon = true;
    }

    private void ReleaseRibbon()
    {
        if (!_hasRibbon) return;
        UnloadMesh(_ribbon);
        _ribbon = default;
        _hasRibbon = false;
    }

    private void SetFrameUniforms(Shader shader, ShaderUniforms u, ColorRgba fog, in Matrix4x4 lightViewProjection)
    {
        SetVec3(shader, u.ViewPos, _view.Position);
        SetVec3(shader, u.LightDirection, LightDirection);
        SetVec3(shader, u.LightColor, LightColor);
        SetVec3(shader, u.SkyAmbient, SkyAmbient);
        SetVec3(shader, u.GroundAmbient, GroundAmbient);
        SetVec3(shader, u.FogColor, new Vector3(fog.R, fog.G, fog.B));
        float density = FogDensity;
        SetShaderValue(shader, u.FogDensity, &density, ShaderUniformDataType.Float);
        if (u.LightViewProjection >= 0) SetShaderValueMatrix(shader, u.LightViewProjection, lightViewProjection);
        int on = _shadowsOn ? 1 : 0;
        if (u.ShadowsOn >= 0) SetShaderValue(shader, u.ShadowsOn, &on, ShaderUniformDataType.Int);
        float texel = 1f / ShadowMapSize;
        if (u.ShadowTexel >= 0) SetShaderValue(shader, u.ShadowTexel, &texel, ShaderUniformDataType.Float);
    }

    private static void SetVec3(Shader shader, int location, Vector3 value)
    {
        if (location >= 0) SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);
    }

    private Material MakeMaterial(Shader shader, bool withShadowMap)
    {
        var material = LoadMaterialDefault();
        material.Shader = shader;
        if (withShadowMap && _shadowsOn)
        {
            // The second material map slot carries the shadow map to the shader's sampler.
            shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(shader, "shadowMap");
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowMap.Depth;
        }
        return material;
    }

    private static bool TryMakeShadowMap(out RenderTexture2D target)
    {
        target = default;
        target.Id = Rlgl.LoadFramebuffer();
        if (target.Id == 0) return false;
        target.Texture.Width = ShadowMapSize;
        target.Texture.Height = ShadowMapSize;
        target.Depth.Id = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        target.Depth.Width = ShadowMapSize;
        target.Depth.Height = ShadowMapSize;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            target = default;
        }
        return complete;
    }

    // ---- text ----

    private void DrawWorldLabels()
    {
        var labels = _scan.WorldLabels;
        float scale = ScreenLayout.TextScale(GetScreenHeight());
        var forward = _view.Forward;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            var at = label.Transform.Position;
            // Points behind the eye come back mirrored from the projection: leave them out.
            if (Vector3.Dot(at - _view.Position, forward) <= _view.Near) continue;
            var screen = ToWindow(at);
            // On a plate, so it reads over the road, the sky and other runners alike.
            DrawPlatedLabel(label.Text, screen, label.FontSize * scale, label.Anchor, label.Color);
        }
        if (_playerFeet is { } feet && Vector3.Dot(feet - _view.Position, forward) > _view.Near
            && PlayerMarker.IsHidden(feet, _others, _view.Position, _camera, GetScreenHeight()))
        {
            var head = ToWindow(feet + new Vector3(0, 2.9f, 0));
            PlayerMarker.DrawArrow(head, 30 * scale * (_scan.HighContrast ? 1.4f : 1f), _scan.HighContrast);
        }
    }

    /// <summary>Where a world point lands in the window, through the 3D view's viewport.</summary>
    private Vector2 ToWindow(Vector3 world) =>
        GetWorldToScreenEx(world, _camera, (int)_viewport.Width, (int)_viewport.Height) + new Vector2(_viewport.X, _viewport.Y);

    private void DrawPlatedLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color)
    {
        if (text.Length == 0 || size <= 0) return;
        var extent = MeasureTextEx(_font, text, size, size / 40f);
        var topLeft = ScreenLayout.TopLeft(at, extent, anchor);
        float pad = size * 0.25f;
        var plate = new Rectangle(topLeft.X - pad, topLeft.Y - (pad * 0.4f), extent.X + (2 * pad), extent.Y + (pad * 0.8f));
        DrawRectangleRounded(plate, 0.5f, 8, new Color(16, 18, 28, 200));
        DrawRectangleRoundedLinesEx(plate, 0.5f, 8, MathF.Max(1.5f, size / 18f), Palette.ToRaylib(Palette.Player));
        DrawLabel(text, at, size, anchor, color);
    }

    private void DrawScreenLabels()
    {
        var labels = _scan.ScreenLabels;
        int width = GetScreenWidth(), height = GetScreenHeight();
        float scale = ScreenLayout.TextScale(height);
        var top = _scan.TopScreen;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (top is not null && !ReferenceEquals(label.SceneObject.GetComponentInParent<PanelRect>()?.Screen, top)) continue;
            Vector2 at;
            var panel = label.SceneObject.GetComponent<PanelRect>();
            if (panel is not null && panel.Enabled)
            {
                at = ScreenLayout.AnchorPoint(ScreenLayout.ToWindow(panel.Resolve(width, height), height), label.Anchor);
            }
            else if (label.Transform.Parent?.SceneObject.GetComponentInParent<PanelRect>() is { Enabled: true } holder)
            {
                // Inside a panel the position is a fraction of the panel, so a panel fitted to the safe area keeps its labels in it.
                var r = ScreenLayout.ToWindow(holder.Resolve(width, height), height);
                at = new Vector2(r.X + (label.ScreenPosition.X * r.Width), r.Y + (label.ScreenPosition.Y * r.Height));
            }
            else
            {
                at = new Vector2(label.ScreenPosition.X * width, label.ScreenPosition.Y * height);
            }
            DrawLabel(label.Text, at, label.FontSize * scale, label.Anchor, label.Color);
        }
    }

    private void DrawPanels()
    {
        var panels = _scan.Panels;
        int width = GetScreenWidth(), height = GetScreenHeight();
        var top = _scan.TopScreen;
        bool below = false;
        for (int i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            var rect = ScreenLayout.ToWindow(panel.Resolve(width, height), height);
            var button = panel.SceneObject.GetComponent<Button>();
            bool hasFill = panel.Background.A > 0.001f;
            var screen = panel.Screen;
            if (top is not null && !ReferenceEquals(screen, top))
            {
                // What lies under the menu on top shows only as its screens' dimmed backdrops: no text or buttons to mix with the menu's.
                below = true;
                if (hasFill && screen is not null && ReferenceEquals(panel, screen)) DrawRectangleRec(rect, Palette.ToRaylib(panel.Background));
                continue;
            }
            if (below && ReferenceEquals(panel, top))
            {
                DrawRectangle(0, 0, width, height, new Color(0, 0, 0, 120));
                below = false;
            }
            if (panel.SceneObject.GetComponent<Slider>() is { Enabled: true } slider)
            {
                SliderPainter.Draw(this, slider, panel, rect, height);
                continue;
            }
            if (button is not null && button.Enabled)
            {
                var fill = hasFill ? Palette.ToRaylib(panel.Background) : new Color(255, 176, 32, 255);
                bool pressed = false;
                if (!button.Interactable) fill = new Color((fill.R / 2) + 64, (fill.G / 2) + 64, (fill.B / 2) + 64, (int)fill.A);
                else if (ReferenceEquals(button, PressedButton)) (fill, pressed) = (Lighter(fill, 0.35f), true);
                else if (ReferenceEquals(button, HoveredButton)) fill = Lighter(fill, 0.2f);
                float depth = MathF.Max(2, rect.Height * 0.06f);
                // A held button sinks onto its shadow.
                if (pressed) rect = rect with { Y = rect.Y + (depth * 0.5f) };
                var drop = rect with { Y = rect.Y + (pressed ? depth * 0.5f : depth) };
                DrawRectangleRounded(drop, 0.3f, 8, new Color(0, 0, 0, 70));
                DrawRectangleRounded(rect, 0.3f, 8, fill);
                if (ReferenceEquals(button, FocusedButton)) FocusRing.Draw(rect, height);
                if (button.Text.Length > 0)
                {
                    DrawLabel(button.Text, new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)),
                        FitText(button.Text, MathF.Min(rect.Height * 0.5f, 64f * ScreenLayout.TextScale(height)), rect.Width * 0.88f),
                        LabelAnchor.Center, ColorRgba.White);
                }
            }
            else if (hasFill)
            {
                DrawRectangleRec(rect, Palette.ToRaylib(panel.Background));
            }
            if (panel.SceneObject.GetComponent<ScreenImage>() is { Enabled: true } image) DrawImage(image, rect);
        }
    }

    /// <summary>A panel's picture, as large as fits in its rectangle at the texture's proportions, centred, pulsing if asked to.</summary>
    private void DrawImage(ScreenImage image, Rectangle rect)
    {
        if (!_textures.TryGet(image.Texture, out var texture)) return;
        float fit = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
        if (image.PulseSeconds > 0)
        {
            // A press: the picture sinks a little and comes back, once a pulse.
            float phase = (float)(GetTime() % image.PulseSeconds / image.PulseSeconds);
            fit *= 1f - (image.PulseDepth * 0.5f * (1f - MathF.Cos(phase * MathF.Tau)));
        }
        float w = texture.Width * fit, h = texture.Height * fit;
        var target = new Rectangle(rect.X + ((rect.Width - w) / 2), rect.Y + ((rect.Height - h) / 2), w, h);
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), target, Vector2.Zero, 0, Palette.ToRaylib(image.Tint));
    }

    /// <summary>The text size, made smaller where the text would not fit in <paramref name="width"/>.</summary>
    private float FitText(string text, float size, float width)
    {
        float measured = MeasureTextEx(Font, text, size, size / 40f).X;
        return measured > width && measured > 0 ? size * (width / measured) : size;
    }

    private static Color Lighter(Color c, float amount) => new(
        (int)(c.R + ((255 - c.R) * amount)), (int)(c.G + ((255 - c.G) * amount)), (int)(c.B + ((255 - c.B) * amount)), (int)c.A);

    /// <summary>A line of text with a soft drop shadow, its anchor point at <paramref name="at"/>.</summary>
    public void DrawLabel(string text, Vector2 at, float size, LabelAnchor anchor, ColorRgba color)
    {
        if (text.Length == 0 || size <= 0) return;
        var bytes = Utf8(text);
        float spacing = size / 40f;
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            var extent = MeasureTextEx(_font, s, size, spacing);
            var topLeft = ScreenLayout.TopLeft(at, extent, anchor);
            var shadow = new Color(20, 30, 50, (int)(150 * Math.Clamp(color.A, 0f, 1f)));
            DrawTextEx(_font, s, topLeft + new Vector2(size / 22f, size / 18f), size, spacing, shadow);
            DrawTextEx(_font, s, topLeft, size, spacing, Palette.ToRaylib(color));
        }
    }

    /// <summary>Texts come back frame after frame (the rank, the buttons): encode each once.</summary>
    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count >= 512) _utf8.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    private static (Font Font, bool Owned) LoadBundledFont()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FontFile);
        if (!File.Exists(path)) return (GetFontDefault(), false);
        var font = LoadFontEx(path, FontBaseSize, null, 0);
        if (font.Texture.Id == 0) return (GetFontDefault(), false);
        // Mipmaps with a trilinear filter keep the text smooth from small windows to 4K.
        var texture = font.Texture;
        GenTextureMipmaps(ref texture);
        font.Texture = texture;
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        ReleaseRibbon();
        _textures.Dispose();
        foreach (var mesh in _meshes) UnloadMesh(mesh);
        UnloadMesh(_waterMesh);
        // The materials share the shaders; unload the shaders once and free only the map arrays.
        foreach (var m in new[] { _litMaterial, _ribbonMaterial, _depthMaterial, _waterMaterial }) MemFree(m.Maps);
        UnloadShader(_litInstanced);
        UnloadShader(_litPlain);
        UnloadShader(_depthInstanced);
        UnloadShader(_water);
        if (_shadowsOn)
        {
            Rlgl.UnloadTexture(_shadowMap.Depth.Id);
            Rlgl.UnloadFramebuffer(_shadowMap.Id);
        }
        if (_ownsFont) UnloadFont(_font);
    }

    /// <summary>Locations of the per-frame uniforms every lit shader shares (-1 where a shader has none).</summary>
    private sealed class ShaderUniforms(Shader shader)
    {
        public int ViewPos { get; } = GetShaderLocation(shader, "viewPos");
        public int LightDirection { get; } = GetShaderLocation(shader, "lightDirection");
        public int LightColor { get; } = GetShaderLocation(shader, "lightColor");
        public int SkyAmbient { get; } = GetShaderLocation(shader, "skyAmbient");
        public int GroundAmbient { get; } = GetShaderLocation(shader, "groundAmbient");
        public int FogColor { get; } = GetShaderLocation(shader, "fogColor");
        public int FogDensity { get; } = GetShaderLocation(shader, "fogDensity");
        public int LightViewProjection { get; } = GetShaderLocation(shader, "lightVP");
        public int ShadowsOn { get; } = GetShaderLocation(shader, "shadowsOn");
        public int ShadowTexel { get; } = GetShaderLocation(shader, "shadowTexel");
    }
}
