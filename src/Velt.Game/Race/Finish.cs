using Velt.Engine;

namespace GameAssets.Scripts;

/// <summary>
/// The finish line: counts the AI runners that cross it and, when the player's runner crosses it,
/// announces the arrival and decides the race against <see cref="GameConfigs.MaxPlayerToWinGame"/>.
/// The player's place is fixed as it crosses: the AI arrivals counted so far, plus one. That place,
/// not the live rank by progress of that moment, is what the race shows, pays and reports.
/// </summary>
public sealed class Finish : Singleton<Finish>, ITriggerContact, IRenderLook
{
    /// <summary>How many first arrivals are kept, in order, for the standings.</summary>
    public const int KeptArrivals = 16;

    private int triggeredPlayerCount;
    private bool isAIReachedFinish;
    private int playerPlace;
    private readonly Character?[] arrivals = new Character?[KeptArrivals];
    private int arrivalCount;

    RenderLookKind IRenderLook.Look => RenderLookKind.Finish;

    public int TriggeredPlayerCount => triggeredPlayerCount;

    /// <summary>The player's finishing place, from 1; 0 until the player's runner crosses.</summary>
    public int PlayerPlace => playerPlace;

    /// <summary>The place to show and pay for: the finishing place, or for a race decided before the line the AI arrivals so far plus one.</summary>
    public int PlaceShown => playerPlace > 0 ? playerPlace : triggeredPlayerCount + 1;

    /// <summary>The first runners across the line, in the order they crossed, each once (at most <see cref="KeptArrivals"/>).</summary>
    public ReadOnlySpan<Character?> Arrivals => arrivals.AsSpan(0, arrivalCount);

    public bool IsAIReachedFinish => isAIReachedFinish;

    public void OnTriggerBegin(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            if (playerPlace == 0)
            {
                playerPlace = triggeredPlayerCount + 1;
                Arrive(other.SceneObject.GetComponent<Character>());
            }
            var events = EventManager.Instance;
            events.OnReachedFinish.Raise();
            if (triggeredPlayerCount < ConfigHandler.Instance.Configs.MaxPlayerToWinGame) events.GameManager.WinGame();
            else events.GameManager.LoseGame();
        }
        if (other.CompareTag("AI"))
        {
            isAIReachedFinish = true;
            var ai = other.SceneObject.GetComponent<AI.AIPlayer>();
            ai?.OnReachedFinish();
            triggeredPlayerCount++;
            Arrive(ai);
        }
    }

    private void Arrive(Character? runner)
    {
        if (runner is null || arrivalCount == KeptArrivals) return;
        for (int i = 0; i < arrivalCount; i++)
        {
            if (ReferenceEquals(arrivals[i], runner)) return;
        }
        arrivals[arrivalCount++] = runner;
    }
}
