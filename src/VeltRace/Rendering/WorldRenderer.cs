using System.Numerics;
using GameAssets.Scripts.UI;
using Raylib_cs;
using Velt.Engine;
using Material = Raylib_cs.Material;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// Draws what the engine holds, each frame, from the camera in the loaded scenes (or a chase view
/// behind the player's runner): primitives by mesh name, obstacle boxes, runner figures posed from
/// their animators, the track's road (textured by its material), finish gates, water, fog, one sun
/// with a filtered shadow map, then world and screen text, screen panels and their images. It only
/// reads the engine's state. Each pass has its file beside this one (WorldRenderer.Shadows, .Meshes,
/// .Runners, .Ghosts, .ScreenText, .Panels).
/// Needs an open window; make it after InitWindow and dispose it before CloseWindow.
/// </summary>
internal sealed unsafe partial class WorldRenderer : IDisposable
{
    public const string FontFile = "Roboto-Bold.ttf";
    private const int FontBaseSize = 128;
    // Shadows cover the stretch near the camera only, at the texel size a 2048 map over 60 units had:
    // on a software renderer a map larger than the screen cost more than the screen itself.
    private const int ShadowMapSize = 1024;
    private const float ShadowSpan = 30f;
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
    private readonly PreviewPainter _preview = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly TextureCache _textures;
    private readonly Texture2D _white;
    private readonly List<Vector3> _others = new(32);
    private readonly List<ScreenCoin> _visibleCoins = new(128);
    private Vector3? _playerFeet;

    private readonly Mesh[] _meshes = new Mesh[5];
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

    private readonly List<(Mesh Mesh, Vector3 Centre, float Radius)> _ribbon = new(64);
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
        _meshes[(int)MeshSlot.Sphere] = MeshWeld.Indexed(GenMeshSphere(0.5f, 10, 14));
        _meshes[(int)MeshSlot.Cylinder] = MeshWeld.Indexed(GenMeshCylinder(0.5f, 1f, 16));
        _meshes[(int)MeshSlot.Plane] = GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshSlot.LowBall] = MeshWeld.Upload(Icosphere.Build(0.5f, 1));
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
        int width = GetScreenWidth(), height = GetScreenHeight();
        var viewport = CameraViewport.Fit(width, height, _scan.Camera?.Aspect ?? 0f);
        _viewport = ScreenLayout.ToWindow(viewport, height);
        var sun = SunCamera();
        var seen = ViewVolume.Perspective(_view, viewport.Width / MathF.Max(1f, viewport.Height));
        FillBatches(seen, _shadowsOn ? SunVolume(sun) : null);

        var sky = _view.Background;
        var fog = runtime.RenderSettings.FogColor ?? _scan.FogColor ?? ColorRgba.Lerp(sky, ColorRgba.White, 0.25f);
        var lightViewProjection = _shadowsOn ? DrawShadowMap(sun) : Matrix4x4.Identity;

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
        // Nearest first: the software renderer skips the shading of what the depth test hides, so
        // the figures and obstacles go before the road they stand on, and the water under it all last.
        DrawBatches(_litMaterial, shadowPass: false);
        if (_hasRibbon)
        {
            _ribbonMaterial.Maps[0].Color = Palette.ToRaylib(SurfaceColor(_scan.TrackMaterial));
            _ribbonMaterial.Maps[0].Texture = roadTextured ? roadTexture : _white;
            foreach (var (mesh, centre, radius) in _ribbon)
            {
                if (seen.Touches(centre, radius)) DrawMesh(mesh, _ribbonMaterial, Matrix4x4.Identity);
            }
        }
        DrawWater(time);
        DrawGhosts();
        ViewportProjection.End3D();

        DrawWorldLabels();
        DrawPanels();
        DrawScreenLabels();
        CoinPainter.Draw(VisibleCoins(), GetScreenWidth(), GetScreenHeight());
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
