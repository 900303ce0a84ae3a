using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The ring around the button that has the keyboard and gamepad focus: white over black, so it reads on any fill.</summary>
internal static class FocusRing
{
    public static void Draw(Rectangle button, int screenHeight)
    {
        // In step with the button, which keeps its proportions at any window shape, not with the window's height alone.
        float scale = MathF.Min(ScreenLayout.TextScale(screenHeight), MathF.Max(0.5f, button.Height / 60f));
        float gap = MathF.Max(3, 5 * scale);
        float width = MathF.Max(3, 4 * scale);
        var outer = new Rectangle(button.X - gap - width, button.Y - gap - width, button.Width + (2 * (gap + width)), button.Height + (2 * (gap + width)));
        var inner = new Rectangle(button.X - gap, button.Y - gap, button.Width + (2 * gap), button.Height + (2 * gap));
        DrawRectangleRoundedLinesEx(outer, 0.35f, 8, width, new Color(20, 20, 24, 230));
        DrawRectangleRoundedLinesEx(inner, 0.35f, 8, width, Color.White);
    }
}
