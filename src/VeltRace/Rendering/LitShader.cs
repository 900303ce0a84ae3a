using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using Material = Raylib_cs.Material;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The sun, the sky's light and the fog that every lit shader shares.</summary>
internal static class Lighting
{
    public const float FogDensity = 0.0075f;
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.5f));
    public static readonly Vector3 LightColor = new(0.8f, 0.76f, 0.68f);
    public static readonly Vector3 SkyAmbient = new(0.42f, 0.46f, 0.54f);
    public static readonly Vector3 GroundAmbient = new(0.26f, 0.25f, 0.28f);
}

/// <summary>
/// A shader of the lit family with its material and the locations of the per-frame uniforms (-1
/// where the shader has none). The material carries the shadow map to the shader where asked.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private Material _material;
    private readonly int _viewPos, _lightDirection, _lightColor, _skyAmbient, _groundAmbient, _fogColor, _fogDensity;
    private readonly int _lightViewProjection, _shadowSize, _patternColor;

    public LitShader(string vertex, string fragment, bool instanced, ShadowPass? shadows)
    {
        Shader = LoadShaderFromMemory(vertex, fragment);
        // The sources are the game's own: one that does not build is a fault of this build, said as such.
        if (Shader.Id == 0 || Shader.Locs == null) throw new InvalidOperationException("a shader of the renderer did not compile (the graphics driver's log says why)");
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceLocation;
        _viewPos = GetShaderLocation(Shader, "viewPos");
        _lightDirection = GetShaderLocation(Shader, "lightDirection");
        _lightColor = GetShaderLocation(Shader, "lightColor");
        _skyAmbient = GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = GetShaderLocation(Shader, "groundAmbient");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _fogDensity = GetShaderLocation(Shader, "fogDensity");
        _lightViewProjection = GetShaderLocation(Shader, "lightVP");
        _shadowSize = GetShaderLocation(Shader, "shadowSize");
        _patternColor = GetShaderLocation(Shader, "patternColor");
        _material = LoadMaterialDefault();
        _material.Shader = Shader;
        if (shadows is { On: true } && GetShaderLocation(Shader, "shadowMap") >= 0)
        {
            // The second material map slot carries the shadow map to the shader's sampler.
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = GetShaderLocation(Shader, "shadowMap");
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.Map;
        }
    }

    public Shader Shader { get; }

    public ref Material Material => ref _material;

    /// <summary>The texture a material without one of its own is drawn with.</summary>
    public Texture2D White => _material.Maps[(int)MaterialMapIndex.Albedo].Texture;

    public int Location(string name) => GetShaderLocation(Shader, name);

    public void SetFrameUniforms(FrameView frame, in Matrix4x4 lightViewProjection)
    {
        SetVec3(_viewPos, frame.View.Position);
        SetVec3(_lightDirection, Lighting.LightDirection);
        SetVec3(_lightColor, Lighting.LightColor);
        SetVec3(_skyAmbient, Lighting.SkyAmbient);
        SetVec3(_groundAmbient, Lighting.GroundAmbient);
        var fog = frame.Fog;
        SetVec3(_fogColor, new Vector3(fog.R, fog.G, fog.B));
        float density = Lighting.FogDensity;
        SetShaderValue(Shader, _fogDensity, &density, ShaderUniformDataType.Float);
        if (_lightViewProjection >= 0) SetShaderValueMatrix(Shader, _lightViewProjection, lightViewProjection);
        float size = ShadowPass.MapSize;
        if (_shadowSize >= 0) SetShaderValue(Shader, _shadowSize, &size, ShaderUniformDataType.Float);
    }

    /// <summary>The colour of the pattern's second band, for a shader built with a pattern.</summary>
    public void SetPatternColor(SurfaceLook look, bool highContrast)
    {
        if (_patternColor < 0) return;
        var band = SurfaceColors.Pattern(look, highContrast);
        var color = new Vector3(band.R, band.G, band.B);
        SetShaderValue(Shader, _patternColor, &color, ShaderUniformDataType.Vec3);
    }

    public void SetVec3(int location, Vector3 value)
    {
        if (location >= 0) SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
    }

    public void SetFloat(int location, float value) => SetShaderValue(Shader, location, &value, ShaderUniformDataType.Float);

    public void Dispose()
    {
        // Free only the map array: the shader is unloaded once, here, and the textures belong to others.
        MemFree(_material.Maps);
        UnloadShader(Shader);
    }
}

/// <summary>
/// The lit programs, one for each <see cref="LitVariant"/> in use, made when first asked for; the
/// frame's uniforms go to every one made so far.
/// </summary>
internal sealed class LitShaders(ShadowPass shadows) : IDisposable
{
    private readonly Dictionary<LitVariant, LitShader> _made = new();
    private FrameView? _frame;
    private Matrix4x4 _lightViewProjection;

    /// <summary>Whether the shadow map is there to read.</summary>
    public bool ShadowsOn => shadows.On;

    /// <summary>The program for <paramref name="variant"/>, with this frame's uniforms set.</summary>
    public LitShader this[LitVariant variant]
    {
        get
        {
            variant = variant.Normalised() with { Shadowed = variant.Shadowed && shadows.On && variant.Look != SurfaceLook.Ghost };
            if (_made.TryGetValue(variant, out var shader)) return shader;
            shader = new LitShader(Shaders.LitVertex(variant), Shaders.LitFragment(variant), variant.Instanced, shadows);
            if (_frame is not null) shader.SetFrameUniforms(_frame, _lightViewProjection);
            _made.Add(variant, shader);
            return shader;
        }
    }

    /// <summary>Every program the passes can ask for: the batches' looks on flat and curved meshes, shadowed or not, and the road's two.</summary>
    public static IEnumerable<LitVariant> InUse()
    {
        foreach (var look in Enum.GetValues<SurfaceLook>())
        {
            foreach (bool curved in (bool[])[false, true])
            {
                foreach (bool shadowed in (bool[])[false, true]) yield return new LitVariant(true, false, look, curved, shadowed);
            }
        }
        yield return new LitVariant(false, true, SurfaceLook.Plain, false, false);
        yield return new LitVariant(false, true, SurfaceLook.Plain, false, true);
    }

    /// <summary>The instanced program for a bucket of <paramref name="mesh"/> wearing <paramref name="look"/>.</summary>
    public LitShader ForBatch(MeshSlot mesh, SurfaceLook look) =>
        this[new LitVariant(Instanced: true, Road: false, look, Curved: mesh is MeshSlot.Sphere or MeshSlot.Cylinder or MeshSlot.LowBall, Shadowed: true)];

    public void SetFrameUniforms(FrameView frame, in Matrix4x4 lightViewProjection)
    {
        _frame = frame;
        _lightViewProjection = lightViewProjection;
        foreach (var shader in _made.Values) shader.SetFrameUniforms(frame, lightViewProjection);
    }

    public void Dispose()
    {
        foreach (var shader in _made.Values) shader.Dispose();
        _made.Clear();
    }
}
