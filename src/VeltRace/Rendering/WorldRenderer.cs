using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// Draws what the engine holds, each frame, from the camera in the loaded scenes (or a chase view
/// behind the player's runner): one scan of the scene fills the frame's view, then the passes draw
/// from it in order: shadows, the world (primitives, finish gates, road, water) with the runners and
/// effects batched into it, the see-through ghosts, text in the world, panels, screen text and coins.
/// It only reads the engine's state.
/// Needs an open window; make it after InitWindow and dispose it before CloseWindow.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    public const string FontFile = ScreenTextPass.FontFile;

    private readonly FrameView _frame = new();
    private readonly InstanceBatches _batches = new();
    private readonly TextureCache _textures;
    private readonly PrimitiveMeshes _meshes = new();
    private readonly ShadowPass _shadows;
    private readonly LitShaders _lit;
    private readonly WorldPass _world;
    private readonly RunnerPass _runners;
    private readonly ScreenTextPass _text = new();
    private readonly PanelPass _panels;
    private readonly ConfettiPainter _confetti = new();
    private readonly DepthHalves _halves;

    /// <param name="contentFolder">Where the materials' textures are (its textures/ folder); null draws everything untextured.</param>
    /// <param name="depthTurns">False clears the view's depth every frame even on a software renderer.</param>
    /// <param name="smallShadowDepth">False keeps the shadow map in the window library's own 32-bit depth rather than 16 bits.</param>
    public WorldRenderer(string? contentFolder = null, bool depthTurns = true, bool smallShadowDepth = true)
    {
        _shadows = new ShadowPass(smallShadowDepth);
        _textures = new TextureCache(contentFolder);
        _lit = new LitShaders(_shadows);
        _world = new WorldPass(_lit);
        _runners = new RunnerPass(_shadows);
        _panels = new PanelPass(_text, _textures);
        // A graphics card clears depth for nothing and tests it fastest the usual way; a software
        // renderer fills every pixel to clear it.
        string renderer = GlClear.Renderer();
        _halves = new DepthHalves(depthTurns && GlClear.HasDepthControl
            && (renderer.Contains("llvmpipe", StringComparison.Ordinal) || renderer.Contains("softpipe", StringComparison.Ordinal)));
    }

    /// <summary>Whether the last frame drew at least one screen panel.</summary>
    public bool DrewScreenPanels => _frame.Panels.Count > 0;

    /// <summary>The button under the mouse, drawn lighter; set by the window before drawing.</summary>
    public ScreenControl? HoveredButton { get; set; }

    /// <summary>The button with the keyboard and gamepad focus, drawn with a ring.</summary>
    public ScreenControl? FocusedButton { get; set; }

    /// <summary>The button held down, drawn lighter still and pressed in.</summary>
    public ScreenControl? PressedButton { get; set; }

    /// <summary>Whether shadows come from a shadow map (false: the map could not be made, no shadows).</summary>
    public bool ShadowsOn => _shadows.On;

    /// <summary>Whether the shadow map holds 16-bit depth.</summary>
    public bool SmallShadowDepth => _shadows.SmallDepth;

    public Font Font => _text.Font;

    /// <summary>Primitive instances drawn in the last frame, runners' parts included.</summary>
    public int InstanceCount => _batches.InstanceCount + _runners.DistantInstances;

    public ViewPoint View => _frame.View;

    /// <summary>What the last frame drew, as the passes read it.</summary>
    public FrameView Frame => _frame;

    /// <summary>Where the screen passes list what they draw of texts and buttons, when set.</summary>
    public LayoutRecord? Layout
    {
        get => _text.Layout;
        set => _text.Layout = value;
    }

    /// <summary>Whether something stood between the eye and the player's runner in the last frame (it was drawn faded).</summary>
    public bool PlayerCovered => _batches.FadedCount > 0;

    /// <summary>Whether the view's depth takes turns at the halves of the depth range rather than being cleared each frame.</summary>
    public bool DepthTurns => _halves.On;

    /// <summary>Textures loaded from the content so far.</summary>
    public int TexturesLoaded => _textures.LoadedCount;

    /// <summary>Where the last frame drew the 3D view, in window pixels (y down from the top).</summary>
    public Rectangle Viewport => _frame.WindowViewport;

    /// <summary>Draws one frame of <paramref name="runtime"/>'s loaded scenes; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(EngineRuntime runtime)
    {
        var frame = _frame;
        frame.Begin(runtime, HoveredButton, PressedButton, FocusedButton);
        _world.Prepare(frame, _textures);
        var seen = ViewVolume.Perspective(frame.View, frame.Viewport.Width / MathF.Max(1f, frame.Viewport.Height));
        _batches.Clear(seen, _shadows.Aim(frame));
        if (frame.PlayerFeet is { } feet) _batches.SetSightLines(frame.View.Position, feet, RunnerPose.HeadHeight + 0.2f);
        _batches.FadeOccluders = true;
        WorldPass.Gather(frame, _batches);
        EffectsPass.Gather(frame, _batches);
        WorldPass.GatherFinishes(frame, _batches);
        _batches.FadeOccluders = false;
        _runners.Gather(frame, _batches, seen);
        _shadows.Draw(_batches, _meshes);

        if (frame.HasBars)
        {
            // A fixed aspect: bars around the view, the sky inside it.
            _halves.Skip();
            ClearBackground(Color.Black);
            DrawRectangleRec(frame.WindowViewport, Palette.ToRaylib(frame.Sky));
        }
        else
        {
            ClearView(frame);
        }
        ViewportProjection.Begin3D(frame.Viewport, frame.Width, frame.Height, frame.View);
        _halves.Apply();
        _lit.SetFrameUniforms(frame, _shadows.LightViewProjection);
        _world.SetFrameUniforms(frame, _shadows.LightViewProjection);
        _runners.Draw(frame, _meshes, _shadows.LightViewProjection, _shadows.On);
        // A software renderer rasterises at a flush: handing it the distant crowd now lets its
        // threads fill those pixels while this one still works through the near runners' corners
        // (1280x720 with 200 AI: full median 22.7 -> 20.8 ms; the shipped game unchanged).
        Rlgl.DrawRenderBatchActive();
        GlClear.Flush();
        _world.Draw(frame, _batches, _meshes, seen, _shadows.Volume);
        GhostPass.Draw(frame, _batches, _meshes, _lit);
        ViewportProjection.End3D();
        _halves.Restore();

        _text.DrawWorldLabels(frame, covered: _batches.FadedCount > 0);
        _panels.Draw(frame);
        _confetti.Draw(frame.Confetti, frame.Width, frame.Height);
        _text.DrawScreenLabels(frame);
        _panels.DrawCoins(frame);
    }

    /// <summary>
    /// The sky's colour only in the rows above the water: the water and what stands in front of it
    /// paint every pixel below them each frame. Depth everywhere, or, taking turns at the halves of
    /// the depth range, only in the sky's rows.
    /// </summary>
    private void ClearView(FrameView frame)
    {
        var sky = Palette.ToRaylib(frame.Sky);
        int height = (int)frame.WindowViewport.Height;
        int? rows = SkyRows.Count(frame.View, frame.Viewport.Width / MathF.Max(1f, frame.Viewport.Height), height, _world.WaterHeight(frame), WaterSheet.HalfSize);
        Rlgl.DrawRenderBatchActive();
        if (rows is { } turnRows && _halves.On)
        {
            if (_halves.Begin(GetRenderWidth(), GetRenderHeight())) GlClear.DepthAndStencil(DepthHalves.Middle);
            if (turnRows <= 0) return;
            BeginScissorMode(0, 0, frame.Width, turnRows);
            Rlgl.ClearColor(sky.R, sky.G, sky.B, sky.A);
            GlClear.Everything(DepthHalves.Middle);
            EndScissorMode();
            return;
        }
        _halves.Skip();
        if (rows is not { } skyRows || !GlClear.DepthAndStencil())
        {
            ClearBackground(sky);
            return;
        }
        if (skyRows <= 0) return;
        BeginScissorMode(0, 0, frame.Width, skyRows);
        ClearBackground(sky);
        EndScissorMode();
    }

    /// <summary>A line of text with a soft drop shadow, its anchor point at <paramref name="at"/>.</summary>
    public void DrawLabel(string text, System.Numerics.Vector2 at, float size, LabelAnchor anchor, ColorRgba color) =>
        _text.DrawLabel(text, at, size, anchor, color);

    public void Dispose()
    {
        _world.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _lit.Dispose();
        _runners.Dispose();
        _shadows.Dispose();
        _text.Dispose();
    }
}
