using Velt.Engine;

namespace VeltFramework.Game.UI;

/// <summary>
/// Keeps the text label on its object on screen and readable at any window shape. Text grows with
/// the window's height, so in portrait the label is drawn at its authored size times the width over
/// the height; and a line that would still be wider than <see cref="MaxWidth"/> of the screen (by the
/// bundled font's average letter width) is drawn smaller until it fits.
/// </summary>
public sealed class NarrowText : Component, IFrameUpdate
{
    /// <summary>The bundled bold font's letters are about this wide, as a fraction of the text's height.</summary>
    public const float LetterWidth = 0.56f;

    private TextLabel? label;
    private float authored;

    /// <summary>The widest the line may be, as a fraction of the screen's width.</summary>
    [AuthoredRange(0.05, 1)]
    public float MaxWidth { get; set; } = 0.94f;

    protected override void OnCreated()
    {
        label = GetComponent<TextLabel>();
        authored = label?.FontSize ?? 0;
    }

    public void OnFrame()
    {
        if (label is null) return;
        var screen = Runtime.Screen;
        float size = authored;
        float drawn = size * PanelRect.TextScale(screen.Width, screen.Height) * LetterWidth * label.Text.Length;
        float room = MaxWidth * screen.Width;
        label.FontSize = drawn > room && drawn > 0 ? size * (room / drawn) : size;
    }
}
