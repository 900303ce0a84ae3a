using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The shadow pass: the casters' depth from the sun into a map the lit shaders read.</summary>
internal sealed unsafe partial class WorldRenderer
{
    private const float SunDistance = 80f;
    private const float SunNear = 1f;
    private const float SunFar = 200f;

    /// <summary>
    /// The sun's camera for this frame. The map covers the stretch around what the camera looks at;
    /// it moves in whole texels so shadow edges do not crawl as the view slides along the track.
    /// </summary>
    private Camera3D SunCamera()
    {
        var focus = _scan.PlayerRunner?.Position ?? _view.Target;
        focus += _view.Forward with { Y = 0 } * (ShadowSpan * 0.3f);
        float texel = ShadowSpan / ShadowMapSize;
        focus = new Vector3(MathF.Round(focus.X / texel) * texel, MathF.Round(focus.Y / texel) * texel, MathF.Round(focus.Z / texel) * texel);
        return new Camera3D(focus - (LightDirection * SunDistance), focus, Vector3.UnitY, ShadowSpan, CameraProjection.Orthographic);
    }

    /// <summary>What the sun's camera sees: the casters that can land in the map.</summary>
    private static ViewVolume SunVolume(in Camera3D sun) => ViewVolume.Orthographic(sun.Position, sun.Target, sun.Up, ShadowSpan, SunNear, SunFar);

    /// <summary>Renders the casters' depth from the sun into the shadow map; returns the sun's view-projection.</summary>
    private Matrix4x4 DrawShadowMap(in Camera3D sun)
    {
        BeginTextureMode(_shadowMap);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(SunNear, SunFar);
        BeginMode3D(sun);
        var viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        DrawBatches(_depthMaterial, shadowPass: true);
        EndMode3D();
        EndTextureMode();
        return viewProjection;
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
}
