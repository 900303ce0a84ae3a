namespace GameAssets.Scripts.Level;

using Tessera;
using Velt.Engine;

/// <summary>
/// Maps the player's position to a level scene and loads it additively into the game scene, then
/// announces it. Every change of level reloads the game scene "Game", whose start-up asks for the
/// current level again, so every race starts from fresh scene components. Level n (from 1) is the
/// scene "Level{n}" at build index n; positions beyond the built levels play "Level1".
/// </summary>
public sealed class LevelLoader : DataAsset
{
    public const string GameSceneName = "Game";

    [Authored, Required] private LevelSystem levelSystem = null!;
    [Authored, Required] private GameEvent onNextLevelLoaded = null!;
    // The themes' asset; held here for them, no operation of the loader reads it.
    [Authored] private DataAsset? zoning;

    private LevelElements? currentLevelElements;
    private GameLevel? currentLevel;

    public GameLevel? CurrentLevel => currentLevel;

    public LevelElements? CurrentLevelElements => currentLevelElements;

    public DataAsset? Zoning => zoning;

    /// <summary>
    /// Loads the level scene of the current position and announces it once in place. A level scene
    /// that is open already (opened together with the game scene) is used at once, before this returns.
    /// </summary>
    public void LoadFirstLevel()
    {
        int index = levelSystem.CurrentLevelIndex;
        int number = index + 1;
        var open = Runtime.Scenes.GetSceneByName(LevelExtensions.LevelSceneName(number));
        if (open is not null)
        {
            currentLevelElements = LevelExtensions.GetNextLevelElements(open, index);
            RaiseNextLevelLoaded();
            return;
        }
        LoadLevelAsync(number, elements =>
        {
            currentLevelElements = elements;
            RaiseNextLevelLoaded();
        });
    }

    public void LoadNextLevel()
    {
        levelSystem.ProceedToNextLevel();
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

    private void RaiseNextLevelLoaded()
    {
        if (levelSystem.Current is not GameLevel level)
        {
            Runtime.Log.Error($"[LevelLoader] The current level '{levelSystem.Current?.Name}' is not a GameLevel; the level-loaded event is not raised.", this);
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

    /// <summary>Begins the additive load of level scene <paramref name="index"/> in the running engine; returns at once.</summary>
    public static void LoadLevelAsync(int index, Action<Scene> onCompleted)
    {
        var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("No engine runtime is running.");
        runtime.Scenes.LoadLevelAsync(index, onCompleted);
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
