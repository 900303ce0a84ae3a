using Tessera;
using Velt.Engine;

/// <summary>Where every component finds the race flow and its events.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    [Required] public GameManager GameManager = null!;
    [Required] public GameEvent OnGameStart = null!;
    [Required] public GameEvent OnGameWin = null!;
    [Required] public GameEvent OnGameEnded = null!;
    [Required] public GameEvent OnGameLost = null!;
    [Required] public GameEvent OnLevelLoaded = null!;
    [Required] public GameEvent OnReachedFinish = null!;
    [Required] public GameEvent OnPlayerDie = null!;
    [Required] public GameEvent OnPlayerStunned = null!;
}

/// <summary>Hands out the tuning asset; readers go through it at each use.</summary>
public sealed class ConfigHandler : Singleton<ConfigHandler>
{
    [Required] public GameAssets.Scripts.GameConfigs Configs = null!;
}
