using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>A small notice at the bottom of the window, shown for a few seconds: progress that cannot be saved.</summary>
internal sealed class Notice
{
    public const double ShowSeconds = 8;

    private string? _text;
    private double _until;

    public void Show(string text)
    {
        _text = text;
        _until = GetTime() + ShowSeconds;
    }

    public void Draw()
    {
        if (_text is null || GetTime() > _until) return;
        int size = Math.Max(14, GetScreenHeight() / 40);
        int width = MeasureText(_text, size);
        int x = 12, y = GetScreenHeight() - size - 20;
        DrawRectangle(x - 8, y - 6, width + 16, size + 12, new Color(0, 0, 0, 170));
        DrawText(_text, x, y, size, new Color(255, 214, 120, 255));
    }
}
