using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// The finish line: counts the AI runners that cross it and, when the player's runner crosses it,
/// announces the arrival and decides the race against <see cref="GameConfigs.MaxPlayerToWinGame"/>.
/// </summary>
public sealed class Finish : Singleton<Finish>, ITriggerContact, IRenderLook
{
    private int triggeredPlayerCount;
    private bool isAIReachedFinish;

    RenderLookKind IRenderLook.Look => RenderLookKind.Finish;

    public int TriggeredPlayerCount => triggeredPlayerCount;

    public bool IsAIReachedFinish => isAIReachedFinish;

    public void OnTriggerBegin(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            var events = EventManager.Instance;
            events.OnReachedFinish.Raise();
            if (triggeredPlayerCount < ConfigHandler.Instance.Configs.MaxPlayerToWinGame) events.GameManager.WinGame();
            else events.GameManager.LoseGame();
        }
        if (other.CompareTag("AI"))
        {
            isAIReachedFinish = true;
            other.SceneObject.GetComponent<AI.AIPlayer>()?.OnReachedFinish();
            triggeredPlayerCount++;
        }
    }
}
