/*
 * Builds the "Game" scene in code, together with the assets its objects share. Load makes one set
 * of events, a GameManager wired to four of them and a GameConfigs, and adds them all to the
 * runtime's assets. Create takes that set and returns a scene whose build step attaches the same
 * instances to three objects. Because the event manager and the GameManager hold the very same
 * event objects, both sides must be given one GameFlowAssets, so Load has to come before Create.
 */
using GameAssets.Scripts;
using Tessera;
using Velt.Engine;

namespace VeltRace.Scenes;

/// <summary>The flow assets the "Game" scene refers to, loaded into a runtime.</summary>
internal sealed class GameFlowAssets
{
    private GameFlowAssets(EngineRuntime runtime)
    {
        // The events are assigned before the GameManager below, which is handed these properties;
        // built earlier, it would receive nulls.
        OnGameStart = Event(runtime, "OnGameStart");
        OnGameWin = Event(runtime, "OnGameWin");
        OnGameEnded = Event(runtime, "OnGameEnded");
        OnGameLost = Event(runtime, "OnGameLost");
        OnLevelLoaded = Event(runtime, "OnLevelLoaded");
        OnReachedFinish = Event(runtime, "OnReachedFinish");
        OnPlayerDie = Event(runtime, "OnPlayerDie");
        OnPlayerStunned = Event(runtime, "OnPlayerStunned");
        // Members are picked by string, so the compiler does not catch a rename in GameManager.
        // The names differ slightly from the events: "onGameStarted" takes OnGameStart,
        // "onGameWon" takes OnGameWin.
        GameManager = runtime.Assets.Add(new GameManager { Name = "GameManager" }
            .With("onGameStarted", OnGameStart)
            .With("onGameWon", OnGameWin)
            .With("onGameLost", OnGameLost)
            .With("onGameEnded", OnGameEnded));
        Configs = runtime.Assets.Add(new GameConfigs { Name = "GameConfigs" });
    }

    public GameManager GameManager { get; }
    public GameConfigs Configs { get; }
    public GameEvent OnGameStart { get; }
    public GameEvent OnGameWin { get; }
    public GameEvent OnGameEnded { get; }
    public GameEvent OnGameLost { get; }
    public GameEvent OnLevelLoaded { get; }
    public GameEvent OnReachedFinish { get; }
    public GameEvent OnPlayerDie { get; }
    public GameEvent OnPlayerStunned { get; }

    /// <summary>
    /// Each call adds a whole new set of events to the runtime, unconnected to any earlier set, so
    /// keep the result and pass it on.
    /// </summary>
    public static GameFlowAssets Load(EngineRuntime runtime) => new(runtime);

    private static GameEvent Event(EngineRuntime runtime, string name) => runtime.Assets.Add(new GameEvent { Name = name });
}

/// <summary>
/// The "Game" scene, built in code until it is authored as content: the event manager, the config
/// handler and the menu input that starts the race on the first finger down.
/// </summary>
internal static class CodeGameScene
{
    public const string Name = "Game";

    public static CodeScene Create(GameFlowAssets assets) => new(Name, scene => Build(scene, assets));

    private static void Build(Scene scene, GameFlowAssets assets)
    {
        scene.CreateObject("EventManager").AddComponent(new EventManager
        {
            GameManager = assets.GameManager,
            OnGameStart = assets.OnGameStart,
            OnGameWin = assets.OnGameWin,
            OnGameEnded = assets.OnGameEnded,
            OnGameLost = assets.OnGameLost,
            OnLevelLoaded = assets.OnLevelLoaded,
            OnReachedFinish = assets.OnReachedFinish,
            OnPlayerDie = assets.OnPlayerDie,
            OnPlayerStunned = assets.OnPlayerStunned,
        });
        scene.CreateObject("ConfigHandler").AddComponent(new ConfigHandler { Configs = assets.Configs });
        // Gets the same GameManager instance as the event manager above, so both work with one set
        // of events.
        scene.CreateObject("MainMenuInput").AddComponent(new MainMenuInput().With("gameManager", assets.GameManager));
    }
}
