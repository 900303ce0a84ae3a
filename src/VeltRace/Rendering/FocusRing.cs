using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The ring around the button that has the keyboard and gamepad focus: white over black, so it reads on any fill.</summary>
internal static class FocusRing
{
    public static void Draw(Rectangle button, int screenHeight)
    {
        float gap = MathF.Max(3, 5 * ScreenLayout.TextScale(screenHeight));
        float width = MathF.Max(3, 4 * ScreenLayout.TextScale(screenHeight));
        var outer = new Rectangle(button.X - gap - width, button.Y - gap - width, button.Width + (2 * (gap + width)), button.Height + (2 * (gap + width)));
        var inner = new Rectangle(button.X - gap, button.Y - gap, button.Width + (2 * gap), button.Height + (2 * gap));
        DrawRectangleRoundedLinesEx(outer, 0.35f, 8, width, new Color(20, 20, 24, 230));
        DrawRectangleRoundedLinesEx(inner, 0.35f, 8, width, Color.White);
    }
}
