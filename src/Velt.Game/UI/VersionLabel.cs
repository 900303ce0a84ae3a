using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Writes the running game's version, after an authored prefix, into a text label: a footer that
/// tells a player, and a bug report's screenshot, which build this is.
/// </summary>
public sealed class VersionLabel : Component
{
    [Authored, Required] private TextLabel label = null!;
    [Authored] private string prefix = "v";

    protected override void OnEnabled() => label.Text = prefix + GameVersion.Current;
}
