namespace GameAssets.Scripts.Level;

using Tessera;
using Velt.Engine;
using Zoning = VeltFramework.Game.Level.Zoning;

/// <summary>
/// Maps the player's position to a level scene and loads it additively into the game scene, then
/// announces it. Every change of level reloads the game scene "Game", whose start-up asks for the
/// current level again, so every race starts from fresh scene components. Level n (from 1) is the
/// scene "Level{n}" at build index n; positions beyond the built levels play "Level1".
/// A request made while a level load is under way (a restart pressed while the level is still on
/// its way) joins that load rather than starting a second copy, so every race ends up with one
/// level scene, announced once.
/// </summary>
public sealed class LevelLoader : DataAsset
{
    public const string GameSceneName = "Game";

    [Authored, Required] private LevelSystem levelSystem = null!;
    [Authored, Required] private GameEvent onNextLevelLoaded = null!;
    // The themes' asset; held here for them, no operation of the loader reads it.
    [Authored] private Zoning? zoning;
    // What the game scene plays when it is not the position: a level again from the map, the race of the day.
    [Authored] private LevelChoice? choice;

    private LevelElements? currentLevelElements;
    private GameLevel? currentLevel;
    private PendingLoad? pending;

    public GameLevel? CurrentLevel => currentLevel;

    public LevelElements? CurrentLevelElements => currentLevelElements;

    public Zoning? Zoning => zoning;

    public LevelChoice? Choice => choice;

    /// <summary>The flattened index of the level the game scene plays: the position's, or the one chosen to play outside it.</summary>
    public int PlayedLevelIndex => choice?.LevelIndex ?? levelSystem.CurrentLevelIndex;

    /// <summary>Whether the race being played moves the position on when won (not a replay, not the race of the day).</summary>
    public bool PlaysProgress => choice is null || choice.Kind == RaceKind.Progress;

    /// <summary>
    /// Loads the level scene of the current position and announces it once in place. A level scene
    /// that is open already (opened together with the game scene) is used at once, before this returns.
    /// </summary>
    public void LoadFirstLevel()
    {
        int index = PlayedLevelIndex;
        int number = index + 1;
        var scenes = Runtime.Scenes;
        var game = scenes.GetSceneByName(GameSceneName);
        if (pending is { } underWay)
        {
            // The game scene may have been loaded anew since the load began: the level is then
            // announced to the scene that asked last.
            if (underWay.Number == BuiltNumber(number))
            {
                underWay.Requester = game;
                return;
            }
            underWay.Dropped = true;
            pending = null;
        }
        var open = scenes.GetSceneByName(LevelExtensions.LevelSceneName(number));
        if (open is not null)
        {
            currentLevelElements = LevelExtensions.GetNextLevelElements(open, index);
            RaiseNextLevelLoaded();
            return;
        }
        var load = new PendingLoad(BuiltNumber(number), game);
        pending = load;
        LoadLevelAsync(number, elements => Landed(load, elements));
    }

    /// <summary>
    /// Moves the position on and loads its level. After a race played outside the position (a
    /// replay, the race of the day) the position stays: play goes back to it.
    /// </summary>
    public void LoadNextLevel()
    {
        if (!PlaysProgress) choice!.PlayProgress();
        else levelSystem.ProceedToNextLevel();
        Load();
    }

    /// <summary>Plays a level chosen on the map: the position's own, or an unlocked one as a replay. A locked level does nothing.</summary>
    public void PlayLevel(int flatIndex)
    {
        if (choice is null)
        {
            if (flatIndex != levelSystem.CurrentLevelIndex) return;
        }
        else if (!choice.Choose(flatIndex))
        {
            return;
        }
        Load();
    }

    public void LoadPreviousLevel()
    {
        levelSystem.ProceedToPreviousLevel();
        Load();
    }

    public void RestartLevel() => Load();

    private void Load() => Runtime.Scenes.Load(GameSceneName);

    private void LoadLevelAsync(int index, Action<LevelElements> onCompleted)
    {
        var scenes = Runtime.Scenes;
        if (scenes.SceneCountInBuild < index + 1) index = 1;
        if (scenes.IsLoaded(LevelExtensions.LevelSceneName(index))) scenes.UnloadAsync(index);
        int number = index;
        scenes.LoadLevelAsync(number, scene => onCompleted(LevelExtensions.GetNextLevelElements(scene, number)));
    }

    /// <summary>A level scene has arrived: announce it, or let it go when nobody waits for it any more.</summary>
    private void Landed(PendingLoad load, LevelElements elements)
    {
        if (ReferenceEquals(pending, load)) pending = null;
        if (load.Dropped)
        {
            Runtime.Scenes.UnloadAsync(elements.Scene);
            return;
        }
        if (load.Requester is { IsLoaded: false })
        {
            // The game scene that asked was replaced before the level arrived, and the new one has
            // not asked yet. Its start-up will find this level open and use it; a level it will not
            // ask for goes.
            if (BuiltNumber(PlayedLevelIndex + 1) != load.Number) Runtime.Scenes.UnloadAsync(elements.Scene);
            return;
        }
        currentLevelElements = elements;
        RaiseNextLevelLoaded();
    }

    /// <summary>The level scene number a load of <paramref name="number"/> ends up with: positions past the build play Level1.</summary>
    private int BuiltNumber(int number) => Runtime.Scenes.SceneCountInBuild < number + 1 ? 1 : number;

    private void RaiseNextLevelLoaded()
    {
        var played = choice?.Level ?? levelSystem.Current;
        if (played is not GameLevel level)
        {
            Runtime.Log.Error($"[LevelLoader] The current level '{played?.Name}' is not a GameLevel; the level-loaded event is not raised.", this);
            return;
        }
        currentLevel = level;
        var root = currentLevelElements?.EnvironmentRoot;
        if (root is null)
        {
            Runtime.Log.Error($"[LevelLoader] The level scene '{currentLevelElements?.Scene.Name}' has no EnvironmentRoot on its root objects; the level-loaded event is not raised.", this);
            return;
        }
        root.Init(level);
        onNextLevelLoaded.Raise();
    }
}

/// <summary>A level load under way: the scene number it brings and the game scene waiting for it.</summary>
internal sealed class PendingLoad(int number, Scene? requester)
{
    public int Number { get; } = number;

    public Scene? Requester { get; set; } = requester;

    /// <summary>Overtaken by a load of another level: unloaded as soon as it arrives.</summary>
    public bool Dropped { get; set; }
}

/// <summary>What the loader knows of a loaded level scene.</summary>
public sealed record LevelElements
{
    public LevelElements(int index, Scene scene, EnvironmentRoot? environmentRoot)
    {
        LevelIndex = index;
        Scene = scene;
        EnvironmentRoot = environmentRoot;
    }

    public Scene Scene { get; }

    /// <summary>The first root object's environment root, or null when none has one.</summary>
    public EnvironmentRoot? EnvironmentRoot { get; }

    public int LevelIndex { get; }
}

/// <summary>Marks the root object of a level scene.</summary>
public class EnvironmentRoot : Component
{
    /// <summary>Receives the level that has just been loaded.</summary>
    public virtual void Init(GameLevel level) { }
}

public static class LevelExtensions
{
    /// <summary>The name of level scene <paramref name="number"/>, from 1.</summary>
    public static string LevelSceneName(int number) => $"Level{number}";

    /// <summary>The scene with the environment root of its first root object that carries one.</summary>
    public static LevelElements GetNextLevelElements(Scene scene, int index)
    {
        EnvironmentRoot? root = null;
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count && root is null; i++) root = roots[i].GetComponent<EnvironmentRoot>();
        return new LevelElements(index, scene, root);
    }

    /// <summary>
    /// Begins the additive load of level scene <paramref name="index"/>; when it completes,
    /// <paramref name="onCompleted"/> gets the scene it loaded.
    /// </summary>
    public static void LoadLevelAsync(this SceneDirector scenes, int index, Action<Scene> onCompleted)
    {
        string name = LevelSceneName(index);
        var operation = scenes.LoadAdditiveAsync(name);
        // The operation's own scene, not a lookup by name: an older copy of the same level that is
        // still being unloaded would be found first.
        operation.Completed += op => onCompleted(op.Scene ?? scenes.GetSceneByName(name)!);
    }
}
