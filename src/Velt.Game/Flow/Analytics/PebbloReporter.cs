using Velt.Engine;

/// <summary>
/// The publisher's reporter: its hooks are wired to the race's start, loss and win and report
/// nothing yet. The references are for the publisher's reports and read by no code.
/// </summary>
public sealed class PebbloReporter : DataAsset
{
    // The coin balance asset; typed as its base until the economy's asset type is in the game.
    [Authored] private DataAsset? currency;
    [Authored] private LevelSystem? levels;

    public DataAsset? Currency => currency;

    public LevelSystem? Levels => levels;

    public void OnGameStart() { }

    public void OnGameLost() { }

    public void OnGameWon() { }
}
