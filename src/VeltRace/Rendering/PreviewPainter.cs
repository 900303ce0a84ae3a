using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// The shop's fitting room: a <see cref="RunnerPreview"/> drawn as the runner figure in its idle
/// sway, dressed by the <see cref="RunnerLook"/> beside it, turning slowly, lit from one side, in a
/// small 3D view of its own inside the panel's rectangle.
/// </summary>
internal sealed class PreviewPainter
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, 0.6f));
    private static readonly Color Backdrop = new(38, 30, 56, 255);

    private readonly RunnerPart[] _parts = new RunnerPart[RunnerPose.MaxParts];
    private readonly LookPart[] _look = new LookPart[RunnerLooks.MaxParts];

    public void Draw(RunnerPreview preview, Rectangle rect, double time)
    {
        if (rect.Width < 8 || rect.Height < 8) return;
        var look = preview.SceneObject.GetComponent<RunnerLook>();
        Rlgl.DrawRenderBatchActive();
        // Clearing inside the scissor clears only the room: its colour and the world's depth behind it.
        BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
        ClearBackground(Backdrop);
        DepthHalves.Spoil();
        var camera = new Camera3D(new Vector3(0, 1.2f, 4.8f), new Vector3(0, 1.05f, 0), Vector3.UnitY, 32f, CameraProjection.Perspective);
        BeginMode3D(camera);
        float scaleX = GetRenderWidth() / (float)Math.Max(1, GetScreenWidth());
        float scaleY = GetRenderHeight() / (float)Math.Max(1, GetScreenHeight());
        Rlgl.Viewport((int)(rect.X * scaleX), (int)((GetScreenHeight() - rect.Y - rect.Height) * scaleY), (int)(rect.Width * scaleX), (int)(rect.Height * scaleY));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = 0.05, top = near * Math.Tan(camera.FovY * 0.5 * Math.PI / 180), right = top * rect.Width / rect.Height;
        Rlgl.Frustum(-right, right, -top, top, near, 100);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        float turn = (float)(time * preview.TurnsPerSecond * Math.Tau);
        var world = Matrix4x4.CreateRotationY(turn);
        int count = RunnerPose.Compute(new PoseInput("Idle", 0f, false, (float)time, 0f), _parts);
        var shirt = look?.Shirt ?? Palette.Player;
        var shorts = Palette.Shade(shirt, 0.45f);
        for (int i = 0; i < count; i++)
        {
            var part = _parts[i];
            var color = part.Paint switch
            {
                PartPaint.Shirt => shirt,
                PartPaint.Shorts => shorts,
                PartPaint.Skin => Palette.SkinTone,
                _ => Palette.Star,
            };
            DrawPart(part.Local * world, part.Shape, color);
        }
        if (look is not null)
        {
            int n = RunnerLooks.Compute(look, _parts.AsSpan(0, count), _look);
            for (int i = 0; i < n; i++) DrawPart(_look[i].Local * world, _look[i].Shape, _look[i].Color);
            if (look.HasTrail) DrawTrail(world, look.Trail, time);
        }
        EndMode3D();
        Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        EndScissorMode();
    }

    /// <summary>A trail as the runner would leave it running: balls streaming back from its hips, smaller further away.</summary>
    private static void DrawTrail(in Matrix4x4 world, ColorRgba color, double time)
    {
        float drift = (float)(time * 1.5 % 1.0);
        for (int k = 1; k <= 6; k++)
        {
            float along = (k - drift) * 0.32f;
            float size = 0.3f * (1f - (k / 7f));
            var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 0.75f, -0.25f - along) * world;
            DrawPart(m, PartShape.Ball, color with { A = 0.7f });
        }
    }

    private static void DrawPart(in Matrix4x4 m, PartShape shape, ColorRgba color)
    {
        if (shape == PartShape.Box)
        {
            DrawShadedBox(m, color);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        // A ball lit from the light's side: its lit half a shade brighter than its body.
        DrawSphereEx(Vector3.Zero, 0.5f, 10, 12, Palette.ToRaylib(Palette.Shade(color, 0.82f)));
        DrawSphereEx(new Vector3(-0.06f, 0.08f, 0.06f), 0.43f, 10, 12, Palette.ToRaylib(color));
        Rlgl.PopMatrix();
    }

    /// <summary>A unit box under <paramref name="m"/>, each face shaded by how it faces the light.</summary>
    private static void DrawShadedBox(in Matrix4x4 m, ColorRgba color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f), m);
        // Faces as corner indexes, counter-clockwise seen from outside.
        ReadOnlySpan<int> faces = [0, 2, 3, 1, 4, 5, 7, 6, 0, 1, 5, 4, 2, 6, 7, 3, 0, 4, 6, 2, 1, 3, 7, 5];
        Rlgl.Begin(DrawMode.Quads);
        for (int f = 0; f < 6; f++)
        {
            var a = c[faces[f * 4]];
            var normal = Vector3.Normalize(Vector3.Cross(c[faces[(f * 4) + 1]] - a, c[faces[(f * 4) + 3]] - a));
            float lit = 0.55f + (0.45f * MathF.Max(0, Vector3.Dot(normal, Light)));
            var shade = Palette.ToRaylib(Palette.Shade(color, lit));
            Rlgl.Color4ub(shade.R, shade.G, shade.B, shade.A);
            for (int k = 0; k < 4; k++)
            {
                var v = c[faces[(f * 4) + k]];
                Rlgl.Vertex3f(v.X, v.Y, v.Z);
            }
        }
        Rlgl.End();
    }
}
