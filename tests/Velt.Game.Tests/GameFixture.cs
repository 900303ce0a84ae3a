using GameAssets.Scripts;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests;

/// <summary>
/// A fresh runtime with the log captured, and the flow assets of the game scene: the four
/// flow events shared by the <see cref="GameManager"/> and the <see cref="EventManager"/>.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public EngineRuntime Runtime { get; }
    public List<LogEntry> Written { get; } = [];
    public GameManager GameManager { get; }
    public GameConfigs Configs { get; }
    public GameEvent OnGameStart { get; } = new() { Name = "OnGameStart" };
    public GameEvent OnGameWin { get; } = new() { Name = "OnGameWin" };
    public GameEvent OnGameLost { get; } = new() { Name = "OnGameLost" };
    public GameEvent OnGameEnded { get; } = new() { Name = "OnGameEnded" };
    public GameEvent OnLevelLoaded { get; } = new() { Name = "OnLevelLoaded" };
    public GameEvent OnReachedFinish { get; } = new() { Name = "OnReachedFinish" };
    public GameEvent OnPlayerDie { get; } = new() { Name = "OnPlayerDie" };
    public GameEvent OnPlayerStunned { get; } = new() { Name = "OnPlayerStunned" };

    /// <param name="platform">Its audio, haptics, network and wall clock, when the test looks at them.</param>
    public GameFixture(int seed = 1, string? settingsPath = null, EngineOptions? platform = null)
    {
        Runtime = new EngineRuntime((platform ?? new EngineOptions()) with { Seed = seed, SettingsPath = settingsPath, LogSinks = [Written.Add] });
        GameManager = Runtime.Assets.Add(new GameManager { Name = "GameManager" }
            .With("onGameStarted", OnGameStart)
            .With("onGameWon", OnGameWin)
            .With("onGameLost", OnGameLost)
            .With("onGameEnded", OnGameEnded));
        Configs = Runtime.Assets.Add(new GameConfigs { Name = "GameConfigs" });
        foreach (var e in new[] { OnGameStart, OnGameWin, OnGameLost, OnGameEnded, OnLevelLoaded, OnReachedFinish, OnPlayerDie, OnPlayerStunned })
            Runtime.Assets.Add(e);
    }

    /// <summary>Adds an <see cref="EventManager"/> wired to the fixture's events.</summary>
    public EventManager AddEventManager(SceneObject obj)
    {
        var m = new EventManager
        {
            GameManager = GameManager,
            OnGameStart = OnGameStart,
            OnGameWin = OnGameWin,
            OnGameLost = OnGameLost,
            OnGameEnded = OnGameEnded,
            OnLevelLoaded = OnLevelLoaded,
            OnReachedFinish = OnReachedFinish,
            OnPlayerDie = OnPlayerDie,
            OnPlayerStunned = OnPlayerStunned,
        };
        obj.AddComponent(m);
        return m;
    }

    public ConfigHandler AddConfigHandler(SceneObject obj)
    {
        var h = new ConfigHandler { Configs = Configs };
        obj.AddComponent(h);
        return h;
    }

    /// <summary>
    /// The flow a level needs, its finish and one AI runner's collider (tagged "AI", placed nowhere):
    /// touch the finish with it to count an arrival.
    /// </summary>
    public (Finish Finish, Collider Ai) AddFlowAndFinish(Scene s)
    {
        AddConfigHandler(s.CreateObject("config"));
        AddEventManager(s.CreateObject("events"));
        var finish = s.CreateObject("finish").AddComponent<Finish>();
        var ai = s.CreateObject("ai");
        ai.Tag = "AI";
        return (finish, ai.AddComponent<BoxCollider>());
    }

    /// <summary>Sets the build list to the given code scenes and loads the first at once.</summary>
    public Scene Load(params CodeScene[] scenes)
    {
        Runtime.Scenes.SetBuildList(scenes);
        return Runtime.Scenes.LoadNow(scenes[0].Name);
    }

    public IEnumerable<string> Messages => Written.Select(e => e.Message);

    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) Runtime.RunFrame(dt);
    }

    public void Dispose() => Runtime.Dispose();
}
