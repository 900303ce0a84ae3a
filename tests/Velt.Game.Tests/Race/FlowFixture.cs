using GameAssets.Scripts;
using Tessera;
using Velt.Engine;
using VeltFramework.Game.Utilities;

namespace Velt.Game.Testing;

/// <summary>
/// A fresh runtime holding the flow assets of the game scene: the tuning, the eight flow events and
/// the <see cref="GameManager"/> that raises four of them. The race built in code and the game's
/// test fixture both stand on it, so the events are wired in one place.
/// </summary>
public abstract class FlowFixture : IDisposable
{
    protected FlowFixture(EngineOptions options, GameConfigs configs)
    {
        Runtime = new EngineRuntime(options);
        GameManager = Runtime.Assets.Add(new GameManager { Name = "GameManager" }
            .With("onGameStarted", OnGameStart).With("onGameWon", OnGameWin)
            .With("onGameLost", OnGameLost).With("onGameEnded", OnGameEnded));
        Configs = Runtime.Assets.Add(configs);
    }

    public EngineRuntime Runtime { get; }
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

    public IEnumerable<GameEvent> Events =>
        [OnGameStart, OnGameWin, OnGameLost, OnGameEnded, OnLevelLoaded, OnReachedFinish, OnPlayerDie, OnPlayerStunned];

    /// <summary>An <see cref="EventManager"/> wired to these events and the game manager, not yet on an object.</summary>
    public EventManager NewEventManager() => new()
    {
        GameManager = GameManager, OnGameStart = OnGameStart, OnGameWin = OnGameWin, OnGameLost = OnGameLost,
        OnGameEnded = OnGameEnded, OnLevelLoaded = OnLevelLoaded, OnReachedFinish = OnReachedFinish,
        OnPlayerDie = OnPlayerDie, OnPlayerStunned = OnPlayerStunned,
    };

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing) Runtime.Dispose();
    }
}
