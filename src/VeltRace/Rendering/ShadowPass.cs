using System.Numerics;
using Raylib_cs;
using Material = Raylib_cs.Material;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// The shadow pass: the casters' depth from the sun into a map the lit shaders read. It owns the map
/// and the depth shader; without a framebuffer it stays off and nothing casts.
/// </summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    // Shadows cover the stretch near the camera only, at the texel size a 2048 map over 60 units had:
    // on a software renderer a map larger than the screen cost more than the screen itself.
    public const int MapSize = 1024;
    public const float Span = 30f;
    private const float SunDistance = 80f;
    private const float SunNear = 1f;
    private const float SunFar = 200f;

    private readonly RenderTexture2D _target;
    private readonly Shader _depth;
    private Material _material;
    private Camera3D _sun;

    /// <param name="smallDepth">
    /// False keeps the window library's own 32-bit depth. 16 bits step 1/65,536 of the sun's depth range
    /// (about 0.003 units), far finer than the shadow's bias; clearing and filling the map each frame
    /// costs the software renderer half as much.
    /// </param>
    public ShadowPass(bool smallDepth = true)
    {
        _depth = LoadShaderFromMemory(Shaders.DepthVertex(instanced: true), Shaders.DepthFragment);
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Shaders.InstanceLocation;
        _material = LoadMaterialDefault();
        _material.Shader = _depth;
        SmallDepth = smallDepth && TryMakeMap(GlClear.Depth16Texture(MapSize), out _target);
        On = SmallDepth || TryMakeMap(Rlgl.LoadTextureDepth(MapSize, MapSize, false), out _target);
    }

    /// <summary>Whether shadows come from a shadow map (false: the map could not be made, no shadows).</summary>
    public bool On { get; }

    /// <summary>Whether the map holds 16-bit depth (false: the window library's own, or no map).</summary>
    public bool SmallDepth { get; }

    /// <summary>The depth texture the lit shaders sample.</summary>
    public Texture2D Map => _target.Depth;

    /// <summary>The box the map covers this frame, from the last <see cref="Aim"/> (null when shadows are off).</summary>
    public ViewVolume? Volume { get; private set; }

    /// <summary>The sun's view-projection of the last <see cref="Draw"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>
    /// Places the sun's camera for this frame and returns what it sees: the casters that can land in the
    /// map (null when shadows are off). The map covers the stretch around the player's runner, or what
    /// the camera looks at; it moves in whole texels so shadow edges do not crawl as the view slides.
    /// </summary>
    public ViewVolume? Aim(FrameView frame)
    {
        if (!On) return null;
        var view = frame.View;
        var focus = frame.PlayerRunner?.Position ?? view.Target;
        focus += view.Forward with { Y = 0 } * (Span * 0.3f);
        float texel = Span / MapSize;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        _sun = new Camera3D(focus - (Lighting.LightDirection * SunDistance), focus, Vector3.UnitY, Span, CameraProjection.Orthographic);
        Volume = ViewVolume.Orthographic(_sun.Position, _sun.Target, _sun.Up, Span, SunNear, SunFar);
        return Volume;
    }

    /// <summary>Renders the casters' depth from the sun into the map.</summary>
    public void Draw(InstanceBatches batches, PrimitiveMeshes meshes)
    {
        if (!On)
        {
            LightViewProjection = Matrix4x4.Identity;
            return;
        }
        BeginTextureMode(_target);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(SunNear, SunFar);
        BeginMode3D(_sun);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (int i = 0; i < batches.BucketCount; i++)
        {
            var bucket = batches[i];
            if (bucket.ShadowCount == 0 || !bucket.CastShadows || bucket.Look == SurfaceLook.Ghost) continue;
            _material.Maps[0].Color = Palette.ToRaylib(bucket.Color);
            DrawMeshInstanced(meshes[bucket.Mesh], _material, bucket.ShadowTransforms, bucket.ShadowCount);
        }
        EndMode3D();
        EndTextureMode();
    }

    private static bool TryMakeMap(uint depth, out RenderTexture2D target)
    {
        target = default;
        if (depth == 0) return false;
        target.Id = Rlgl.LoadFramebuffer();
        if (target.Id == 0)
        {
            Rlgl.UnloadTexture(depth);
            return false;
        }
        target.Texture.Width = MapSize;
        target.Texture.Height = MapSize;
        target.Depth.Id = depth;
        target.Depth.Width = MapSize;
        target.Depth.Height = MapSize;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(target.Id);
            target = default;
        }
        return complete;
    }

    public void Dispose()
    {
        MemFree(_material.Maps);
        UnloadShader(_depth);
        if (On)
        {
            Rlgl.UnloadTexture(_target.Depth.Id);
            Rlgl.UnloadFramebuffer(_target.Id);
        }
    }
}
