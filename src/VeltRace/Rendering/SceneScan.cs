using System.Numerics;
using GameAssets.Scripts;
using GameAssets.Scripts.UI;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>The primitive looks a mesh renderer's name can ask for.</summary>
internal enum PrimitiveKind
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
    Burst,
}

/// <summary>A mesh renderer drawn as a primitive, with the world matrix and colour it is drawn with.</summary>
internal readonly record struct MeshItem(PrimitiveKind Kind, Matrix4x4 World, ColorRgba Color, bool CastShadows, SurfaceLook Look = SurfaceLook.Plain);

/// <summary>
/// What an object and its children are part of: a collider that hurts (knocks down or stuns), maybe a
/// fake one, whose solidity comes from a component that knows it or else from its collider.
/// </summary>
internal readonly record struct HazardContext(bool Hurts, bool Stuns, ISolidityLook? Solidity, Collider? FakeCollider);

/// <summary>A runner figure: where its model stands, what poses it and its colours.</summary>
internal readonly record struct RunnerItem(Matrix4x4 World, Animator? Animator, ColorRgba Shirt, bool IsPlayer, float PhaseOffset, bool IsGhost = false, RunnerLook? Look = null);

/// <summary>
/// One walk over the active objects of the loaded scenes (and the kept ones) that sorts what the
/// renderer draws into lists kept from frame to frame. It reads the scene and changes nothing; it
/// never goes through the game's singletons, whose lookups may create objects.
/// </summary>
internal sealed class SceneScan
{
    /// <summary>Physics layer whose box colliders show as obstacles.</summary>
    public const string ObstacleLayer = "Obstacle";

    /// <summary>The tag of obstacle colliders that stun rather than knock down.</summary>
    public const string StunnerTag = "Stunner";

    private int _obstacleLayer = -1;
    private double _time;

    public List<MeshItem> Meshes { get; } = new(256);

    /// <summary>Effect primitives (bursts), drawn by the effects pass.</summary>
    public List<MeshItem> Effects { get; } = new(32);
    public List<RunnerItem> Runners { get; } = new(32);
    public List<TextLabel> WorldLabels { get; } = new(16);
    public List<TextLabel> ScreenLabels { get; } = new(16);

    /// <summary>Screen panels in walk order, so parents come before their children.</summary>
    public List<PanelRect> Panels { get; } = new(32);

    /// <summary>Coins drawn on the screen: counter icons and coins in flight.</summary>
    public List<ScreenCoin> Coins { get; } = new(128);

    /// <summary>Finish gates: world matrix of the finish object and the gate's width and height.</summary>
    public List<(Matrix4x4 World, float Width, float Height)> Finishes { get; } = new(2);

    /// <summary>Confetti falling over the screen, when a screen shows some (the last one found).</summary>
    public ScreenConfetti? Confetti { get; private set; }

    public Camera? Camera { get; private set; }
    public Transform? PlayerRunner { get; private set; }
    public SplinePath? Track { get; private set; }
    public Material? TrackMaterial { get; private set; }
    public Material? WaterMaterial { get; private set; }
    public float? WaterHeight { get; private set; }
    public ColorRgba? FogColor { get; private set; }

    /// <summary>The last active menu: the top of the stack, over everything else dimmed; null when no menu is shown.</summary>
    public PanelRect? TopScreen { get; private set; }

    /// <summary>Hazards and the player's marker in their high-contrast colours.</summary>
    public bool HighContrast { get; private set; }

    public void Scan(EngineRuntime runtime)
    {
        Meshes.Clear();
        Effects.Clear();
        Runners.Clear();
        WorldLabels.Clear();
        ScreenLabels.Clear();
        Panels.Clear();
        Coins.Clear();
        Finishes.Clear();
        Camera = null;
        Confetti = null;
        TopScreen = null;
        PlayerRunner = null;
        Track = null;
        TrackMaterial = null;
        WaterMaterial = null;
        WaterHeight = null;
        FogColor = null;
        _obstacleLayer = runtime.Layers.IndexOf(ObstacleLayer);
        _time = runtime.Clock.Time;
        HighContrast = VeltFramework.Game.UI.PlayerSettings.HighContrast(runtime.Settings);

        var loaded = runtime.Scenes.LoadedScenes;
        for (int s = 0; s < loaded.Count; s++) ScanRoots(loaded[s]);
        ScanRoots(runtime.Scenes.Kept);
    }

    private void ScanRoots(Scene scene)
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy) Visit(root, default);
        }
    }

    private void Visit(SceneObject obj, HazardContext hazard)
    {
        var components = obj.Components;
        MeshRenderer? renderer = null;
        BoxCollider? box = null;
        bool hasCollider = false;
        bool fake = false;
        bool isRunner = false;
        bool finish = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer mr when mr.Enabled: renderer = mr; break;
                case BoxCollider b when box is null:
                    box = b;
                    hasCollider = true;
                    break;
                case Collider: hasCollider = true; break;
                case IRenderLook { Look: RenderLookKind.FakeHazard }: fake = true; break;
                case IRenderLook look when c.Enabled:
                    switch (look.Look)
                    {
                        case RenderLookKind.PlayerRunner:
                            isRunner = true;
                            PlayerRunner = obj.Transform;
                            break;
                        case RenderLookKind.Runner: isRunner = true; break;
                        case RenderLookKind.Finish: finish = true; break;
                        case RenderLookKind.Ghost:
                            // The ghost of the player's best run wears the player's look, when it has one, paled
                            // (and outlined by the see-through pass), so it is never taken for the player's runner.
                            var ghostLook = obj.GetComponent<RunnerLook>();
                            var worn = ghostLook?.Shirt ?? Palette.Player;
                            Runners.Add(new RunnerItem(obj.Transform.LocalToWorld, obj.GetComponent<Animator>(), ColorRgba.Lerp(worn, Palette.GhostRunner, 0.75f), false, 0f, IsGhost: true, Look: ghostLook));
                            break;
                    }
                    break;
                case Camera cam when cam.Enabled && Camera is null: Camera = cam; break;
                case BaseSpline b when b.Enabled && Track is null && EngineObject.IsAlive(b.SplinePath):
                    Track = b.SplinePath;
                    TrackMaterial ??= obj.GetComponent<MeshRenderer>()?.Material;
                    break;
                case TextLabel label when label.Enabled && label.Text.Length > 0:
                    (label.Space == LabelSpace.World ? WorldLabels : ScreenLabels).Add(label);
                    break;
                case PanelRect panel when panel.Enabled:
                    Panels.Add(panel);
                    if (panel.Role == PanelRole.Menu) TopScreen = panel;
                    break;
                case ScreenCoin coin when coin.Enabled: Coins.Add(coin); break;
                case ScreenConfetti confetti when confetti.Enabled: Confetti = confetti; break;
            }
        }
        if (finish)
        {
            var size = box?.Size ?? new Vector3(TrackRibbon.Width + 1f, 3f, 0.5f);
            // The gate stands on the bottom of the finish's trigger box.
            float bottom = (box?.Center.Y ?? 0f) - (MathF.Abs(size.Y) * 0.5f);
            Finishes.Add((Matrix4x4.CreateTranslation(0, bottom, 0) * obj.Transform.LocalToWorld,
                MathF.Max(2f, MathF.Abs(size.X)), MathF.Max(2.5f, MathF.Abs(size.Y) + 1.5f)));
        }

        // Whatever is drawn on or under an obstacle collider is that obstacle's body.
        if (hasCollider && _obstacleLayer >= 0 && obj.Layer == _obstacleLayer)
        {
            hazard = fake
                ? new HazardContext(true, obj.CompareTag(StunnerTag), obj.GetComponent<ISolidityLook>(), obj.GetComponent<Collider>())
                : hazard with { Hurts = true, Stuns = obj.CompareTag(StunnerTag) };
        }

        if (renderer is not null) AddRenderer(obj, renderer, box, hazard);
        else if (box is not null && obj.Layer == _obstacleLayer && (box.Enabled || fake) && !HasRendererBelow(obj))
        {
            var fitted = Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Center) * obj.Transform.LocalToWorld;
            var look = LookOf(hazard);
            Meshes.Add(new MeshItem(PrimitiveKind.Cube, fitted, HazardColor(hazard), look != SurfaceLook.Ghost, look));
        }
        if (isRunner && !HasRunnerMeshBelow(obj)) AddRunner(obj.Transform, null, string.Empty);

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, hazard);
        }
    }

    /// <summary>A hazard's look as a player sees it now: a fake one is a ghost while passable and blinks before it turns solid.</summary>
    private SurfaceLook LookOf(HazardContext hazard)
    {
        if (!hazard.Hurts) return SurfaceLook.Plain;
        var solid = hazard.Stuns ? SurfaceLook.Stunner : SurfaceLook.Hazard;
        return Solidity(hazard) switch
        {
            SolidityLook.Passable => SurfaceLook.Ghost,
            SolidityLook.TurningSolid => ((long)(_time * SurfaceColors.WarningBlinkRate) & 1) == 0 ? solid : SurfaceLook.Ghost,
            _ => solid,
        };
    }

    private static SolidityLook Solidity(HazardContext hazard)
    {
        if (hazard.Solidity is Component { } knows && EngineObject.IsAlive(knows)) return hazard.Solidity.Solidity;
        if (hazard.FakeCollider is { } collider && EngineObject.IsAlive(collider)) return collider.Enabled ? SolidityLook.Solid : SolidityLook.Passable;
        return SolidityLook.Solid;
    }

    private ColorRgba HazardColor(HazardContext hazard) => SurfaceColors.Base(hazard.Stuns, HighContrast);

    private void AddRenderer(SceneObject obj, MeshRenderer renderer, BoxCollider? box, HazardContext hazard)
    {
        string mesh = renderer.Mesh ?? string.Empty;
        if (IsRunnerMesh(mesh))
        {
            AddRunner(obj.Transform, renderer.Material, mesh);
            return;
        }
        if (string.Equals(mesh, "water", StringComparison.Ordinal))
        {
            WaterMaterial = renderer.Material;
            WaterHeight = obj.Transform.Position.Y;
            if (renderer.Material is { } water && water.HasColor(ShaderProperties.FogColor)) FogColor = water.GetColor(ShaderProperties.FogColor);
            return;
        }
        if (string.Equals(mesh, "ribbon", StringComparison.Ordinal))
        {
            TrackMaterial = renderer.Material;
            return;
        }
        if (renderer.Material is { } m && FogColor is null && m.HasColor(ShaderProperties.FogColor)) FogColor = m.GetColor(ShaderProperties.FogColor);
        if (!TryKind(mesh, out var kind)) return;

        var world = obj.Transform.LocalToWorld;
        bool obstacle = obj.Layer == _obstacleLayer && _obstacleLayer >= 0;
        var look = kind == PrimitiveKind.Burst ? SurfaceLook.Plain : LookOf(hazard);
        ColorRgba color;
        // A hazard wears the hazard colours whatever its material says: nothing harmless shares them.
        if (look != SurfaceLook.Plain) color = HazardColor(hazard);
        else if (renderer.Material is { } material) color = material.Color;
        else if (kind == PrimitiveKind.Burst) color = Palette.Burst;
        else color = Palette.Neutral;

        // An obstacle's cube takes the shape of its box collider, so what shows is what hits.
        if (obstacle && kind == PrimitiveKind.Cube && box is not null)
            world = Matrix4x4.CreateScale(box.Size) * Matrix4x4.CreateTranslation(box.Center) * world;
        (kind == PrimitiveKind.Burst ? Effects : Meshes).Add(new MeshItem(kind, world, color, renderer.CastShadows && look != SurfaceLook.Ghost, look));
    }

    private void AddRunner(Transform model, Material? material, string skin)
    {
        var animator = model.SceneObject.GetComponentInParent<Animator>();
        bool isPlayer = model.SceneObject.GetComponentInParent<IRenderLook>() is Component { Enabled: true } and IRenderLook { Look: RenderLookKind.PlayerRunner };
        // What a runner wears, when it is dressed, decides its shirt; else its material or skin does.
        var look = model.SceneObject.GetComponentInParent<RunnerLook>();
        var shirt = look is { Enabled: true } ? look.Shirt
            : isPlayer ? Palette.Player
            : material is not null && material.Color != ColorRgba.White ? material.Color
            : Palette.SkinColor(skin);
        // The spine's squash flattens the whole figure.
        var world = model.LocalToWorld;
        var spine = FindChild(model, "Spine");
        if (spine is not null && spine.LocalScale != Vector3.One) world = Matrix4x4.CreateScale(spine.LocalScale) * world;
        float phase = PhaseOf(model.Parent?.SceneObject.Name ?? model.SceneObject.Name);
        Runners.Add(new RunnerItem(world, animator, shirt, isPlayer, phase, Look: look is { Enabled: true } ? look : null));
    }

    public static bool IsRunnerMesh(string mesh) =>
        string.Equals(mesh, "runner", StringComparison.Ordinal) || mesh.StartsWith("runner-", StringComparison.Ordinal);

    public static bool TryKind(string mesh, out PrimitiveKind kind)
    {
        switch (mesh)
        {
            case "cube": kind = PrimitiveKind.Cube; return true;
            case "sphere": kind = PrimitiveKind.Sphere; return true;
            case "cylinder": kind = PrimitiveKind.Cylinder; return true;
            case "capsule": kind = PrimitiveKind.Capsule; return true;
            case "plane": kind = PrimitiveKind.Plane; return true;
            case "burst": kind = PrimitiveKind.Burst; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>Whether a child draws the object's body, so that its bare box need not be drawn over it.</summary>
    private static bool HasRendererBelow(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<MeshRenderer>() is { Enabled: true } || HasRendererBelow(child)) return true;
        }
        return false;
    }

    private static bool HasRunnerMeshBelow(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var mr = child.GetComponent<MeshRenderer>();
            if (mr is not null && mr.Enabled && IsRunnerMesh(mr.Mesh ?? string.Empty)) return true;
            if (HasRunnerMeshBelow(child)) return true;
        }
        return false;
    }

    /// <summary>
    /// Each runner's own point in its stride, from its name: the same from run to run and from build to
    /// build (an object's default hash code moves whenever other code hashes some object first).
    /// </summary>
    private static float PhaseOf(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return (h & 1023) * 0.0061f;
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (string.Equals(children[i].SceneObject.Name, name, StringComparison.Ordinal)) return children[i];
        }
        return null;
    }
}
