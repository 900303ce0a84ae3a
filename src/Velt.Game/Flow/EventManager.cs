using Tessera;

/// <summary>Where every component finds the race flow and its events.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    public GameManager GameManager = null!;
    public GameEvent OnGameStart = null!;
    public GameEvent OnGameWin = null!;
    public GameEvent OnGameEnded = null!;
    public GameEvent OnGameLost = null!;
    public GameEvent OnLevelLoaded = null!;
    public GameEvent OnReachedFinish = null!;
    public GameEvent OnPlayerDie = null!;
    public GameEvent OnPlayerStunned = null!;
}

/// <summary>Hands out the tuning asset; readers go through it at each use.</summary>
public sealed class ConfigHandler : Singleton<ConfigHandler>
{
    public GameAssets.Scripts.GameConfigs Configs = null!;
}
