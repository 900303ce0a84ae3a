using System.Numerics;
using GameAssets.Scripts.UI;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// What one frame draws, for the passes to read: the scene as one scan found it, the view it is seen
/// from, the window it lands in, the player's runner and the buttons the pointer and focus are on.
/// Filled once at the start of a frame; the passes read it and change nothing.
/// </summary>
internal sealed class FrameView
{
    private readonly SceneScan _scan = new();
    private readonly List<Vector3> _others = new(32);

    public SceneScan Scene => _scan;

    public IReadOnlyList<MeshItem> Meshes => _scan.Meshes;
    public IReadOnlyList<MeshItem> Effects => _scan.Effects;
    public IReadOnlyList<RunnerItem> Runners => _scan.Runners;
    public IReadOnlyList<(Matrix4x4 World, float Width, float Height)> Finishes => _scan.Finishes;
    public IReadOnlyList<TextLabel> WorldLabels => _scan.WorldLabels;
    public IReadOnlyList<TextLabel> ScreenLabels => _scan.ScreenLabels;
    public IReadOnlyList<PanelRect> Panels => _scan.Panels;
    public IReadOnlyList<ScreenCoin> Coins => _scan.Coins;
    public PanelRect? TopScreen => _scan.TopScreen;
    public ScreenConfetti? Confetti => _scan.Confetti;
    public bool HighContrast => _scan.HighContrast;
    public SplinePath? Track => _scan.Track;
    public Velt.Engine.Material? TrackMaterial => _scan.TrackMaterial;
    public Velt.Engine.Material? WaterMaterial => _scan.WaterMaterial;
    public float? WaterHeight => _scan.WaterHeight;

    /// <summary>The player's runner, when the scene has one.</summary>
    public Velt.Engine.Transform? PlayerRunner => _scan.PlayerRunner;

    /// <summary>Where the player's figure stands, when one is drawn.</summary>
    public Vector3? PlayerFeet { get; private set; }

    /// <summary>Where the other solid runners stand.</summary>
    public IReadOnlyList<Vector3> OtherRunners => _others;

    public ViewPoint View { get; private set; }
    public Camera3D Camera { get; private set; }

    /// <summary>The 3D view's rectangle, y up from the bottom of the window.</summary>
    public ScreenRect Viewport { get; private set; }

    /// <summary>The 3D view's rectangle in window pixels, y down from the top.</summary>
    public Rectangle WindowViewport { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public ColorRgba Sky => View.Background;
    public ColorRgba Fog { get; private set; }

    /// <summary>The game clock's time, for what moves with it (the water).</summary>
    public float Time { get; private set; }

    public ScreenControl? HoveredButton { get; private set; }
    public ScreenControl? PressedButton { get; private set; }
    public ScreenControl? FocusedButton { get; private set; }

    /// <summary>Scans <paramref name="runtime"/>'s scenes and sets the view for a window of the current size.</summary>
    public void Begin(EngineRuntime runtime, ScreenControl? hovered, ScreenControl? pressed, ScreenControl? focused)
    {
        _scan.Scan(runtime);
        HoveredButton = hovered;
        PressedButton = pressed;
        FocusedButton = focused;
        View = _scan.Camera is { } sceneCamera ? ViewPoint.FromCamera(sceneCamera) : ViewPoint.Chase(_scan.PlayerRunner, _scan.Track);
        Camera = new Camera3D(View.Position, View.Target, View.Up, View.FieldOfView, CameraProjection.Perspective);
        Width = GetScreenWidth();
        Height = GetScreenHeight();
        Viewport = CameraViewport.Fit(Width, Height, _scan.Camera?.Aspect ?? 0f);
        WindowViewport = ScreenLayout.ToWindow(Viewport, Height);
        Fog = runtime.RenderSettings.FogColor ?? _scan.FogColor ?? ColorRgba.Lerp(Sky, ColorRgba.White, 0.25f);
        Time = (float)runtime.Clock.Time;

        _others.Clear();
        PlayerFeet = null;
        var runners = _scan.Runners;
        for (int i = 0; i < runners.Count; i++)
        {
            if (runners[i].IsPlayer) PlayerFeet ??= runners[i].World.Translation;
            else if (!runners[i].IsGhost) _others.Add(runners[i].World.Translation);
        }
    }

    /// <summary>Whether the 3D view leaves bars beside or above it (a camera of a fixed aspect).</summary>
    public bool HasBars => Viewport.Width < Width || Viewport.Height < Height;

    /// <summary>Where a world point lands in the window, through the 3D view's viewport.</summary>
    public Vector2 ToWindow(Vector3 world) =>
        GetWorldToScreenEx(world, Camera, (int)WindowViewport.Width, (int)WindowViewport.Height) + new Vector2(WindowViewport.X, WindowViewport.Y);

    /// <summary>Whether a world point lies in front of the eye (points behind come back mirrored from the projection).</summary>
    public bool InFront(Vector3 world) => Vector3.Dot(world - View.Position, View.Forward) > View.Near;
}
