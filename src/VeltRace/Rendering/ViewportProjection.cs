using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>Starting the 3D pass inside the camera's viewport rather than the whole window.</summary>
internal static class ViewportProjection
{
    /// <summary>
    /// As BeginMode3D (end it with EndMode3D), but drawing into <paramref name="viewport"/> (y up from
    /// the bottom) with the projection at that rectangle's aspect, so a camera's fixed aspect is drawn
    /// undistorted. BeginMode3D itself always takes the window's aspect.
    /// </summary>
    public static void Begin3D(ScreenRect viewport, int screenWidth, int screenHeight, in ViewPoint view)
    {
        Rlgl.DrawRenderBatchActive();
        // The framebuffer may have more pixels than the screen's logical size (high DPI).
        float sx = GetRenderWidth() / (float)Math.Max(1, screenWidth), sy = GetRenderHeight() / (float)Math.Max(1, screenHeight);
        Rlgl.Viewport((int)MathF.Round(viewport.X * sx), (int)MathF.Round(viewport.Y * sy),
            (int)MathF.Round(viewport.Width * sx), (int)MathF.Round(viewport.Height * sy));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double aspect = viewport.Width / viewport.Height;
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(view.FieldOfView * (Math.PI / 180.0), aspect, view.Near, view.Far));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    /// <summary>Gives the whole window back to later drawing.</summary>
    public static void End3D()
    {
        EndMode3D();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        Rlgl.SetClipPlanes(0.01, 1000);
    }
}
