using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Keeps the text label on its object readable in a tall window: text grows with the window's
/// height, so in portrait the label is drawn at its authored size times the width over the height.
/// </summary>
public sealed class NarrowText : Component, IFrameUpdate
{
    private TextLabel? label;
    private float authored;

    protected override void OnCreated()
    {
        label = GetComponent<TextLabel>();
        authored = label?.FontSize ?? 0;
    }

    public void OnFrame()
    {
        if (label is not null) label.FontSize = authored * PanelBuilder.NarrowScale(Runtime.Screen);
    }
}
