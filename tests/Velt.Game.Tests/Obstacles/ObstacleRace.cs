using System.Numerics;
using Velt.Engine;
using Velt.Game.Testing;

namespace Velt.Game.Tests.Obstacles;

/// <summary>
/// A race built in code and started (game and level scenes in place, nobody running yet), with
/// helpers to put props into its level. The player's runner stands at the track's start, (0, 0, 0).
/// </summary>
internal sealed class ObstacleRace : IDisposable
{
    public ObstacleRace(int aiCount = 0)
    {
        Race = new CodeRace(aiCount: aiCount, obstacleCount: 0);
        Race.Start();
        Level = Race.Runtime.Scenes.GetSceneByName("Level1")!;
        ObstacleLayer = Race.Runtime.Layers.IndexOf(GameAssets.Scripts.Character.ObstacleLayerName);
        Race.OnPlayerDie.AddListener(() => Knockdowns.Add(Time));
    }

    public CodeRace Race { get; }
    public Scene Level { get; }
    public int ObstacleLayer { get; }
    public EngineRuntime Runtime => Race.Runtime;
    public double Time => Race.Runtime.Clock.Time;

    /// <summary>Game times at which the player's runner was knocked down.</summary>
    public List<double> Knockdowns { get; } = [];

    public SceneObject Create(string name, Vector3 localPosition, Transform? parent = null, bool obstacle = false)
    {
        var o = Level.CreateObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (obstacle) o.Layer = ObstacleLayer;
        return o;
    }

    public static BoxCollider Box(SceneObject o, Vector3 size, bool trigger = false)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public void Seconds(double seconds) => Race.Frames((int)Math.Round(seconds * 60));

    public void Dispose() => Race.Dispose();
}
