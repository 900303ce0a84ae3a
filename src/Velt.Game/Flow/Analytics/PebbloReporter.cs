using Framework.Game.Currency;
using Velt.Engine;

/// <summary>
/// The publisher's reporter: its hooks are wired to the race's start, loss and win and report
/// nothing yet. The references are for the publisher's reports and read by no code.
/// </summary>
public sealed class PebbloReporter : DataAsset
{
    [Authored] private Currency? currency;
    [Authored] private LevelSystem? levels;

    public Currency? Currency => currency;

    public LevelSystem? Levels => levels;

    public void OnGameStart() { }

    public void OnGameLost() { }

    public void OnGameWon() { }
}
