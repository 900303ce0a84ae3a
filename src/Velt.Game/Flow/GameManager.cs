using Tessera;
using Velt.Engine;

/// <summary>
/// The race flow: whether a race runs, and the start, win, lose and end events. The flags are
/// written before the first raise, so every listener sees the new state; none of the operations
/// looks at them first.
/// </summary>
public sealed class GameManager : DataAsset
{
    [Authored, Required] private GameEventBase onGameStarted = null!;
    [Authored, Required] private GameEventBase onGameWon = null!;
    [Authored, Required] private GameEventBase onGameLost = null!;
    [Authored, Required] private GameEventBase onGameEnded = null!;

    public bool IsGameStarted { get; private set; }

    public bool IsGameEnded { get; private set; }

    /// <summary>Game time from the start of the last race to its outcome (0 before any).</summary>
    public double RaceSeconds { get; private set; }

    private double startedAt;

    public void StartGame()
    {
        IsGameStarted = true;
        IsGameEnded = false;
        startedAt = Runtime.Clock.Time;
        RaceSeconds = 0;
        onGameStarted.Raise();
    }

    public void WinGame()
    {
        RaceSeconds = Runtime.Clock.Time - startedAt;
        IsGameStarted = false;
        IsGameEnded = true;
        onGameWon.Raise();
        onGameEnded.Raise();
    }

    /// <summary>
    /// The player leaves a race before its outcome (restarts it, tries again, goes to the main menu):
    /// no race runs and none ended, and no event says otherwise.
    /// </summary>
    public void AbandonGame()
    {
        IsGameStarted = false;
        IsGameEnded = false;
    }

    public void LoseGame()
    {
        RaceSeconds = Runtime.Clock.Time - startedAt;
        IsGameStarted = false;
        IsGameEnded = true;
        onGameLost.Raise();
        onGameEnded.Raise();
    }
}
