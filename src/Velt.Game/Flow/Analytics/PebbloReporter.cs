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

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A callback list calls it on the asset.")]
    public void OnGameStart() { }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A callback list calls it on the asset.")]
    public void OnGameLost() { }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "A callback list calls it on the asset.")]
    public void OnGameWon() { }
}
