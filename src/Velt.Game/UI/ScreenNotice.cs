using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// A short notice the window shows for a few seconds when <see cref="Show"/> runs, for a button whose
/// effect cannot be seen at once ("Hints will show again").
/// </summary>
public sealed class ScreenNotice : Component
{
    [Authored] private string text = string.Empty;

    public void Show()
    {
        if (text.Length > 0) Runtime.Screen.ShowNotice(text);
    }
}
