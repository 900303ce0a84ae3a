using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>The message box the game draws when it has stopped: what failed and where the log is.</summary>
internal static class FailureBox
{
    /// <summary>Frames the box stays up in a run with a frame limit (scripts and tests), where no one closes it.</summary>
    public const int UnattendedFrames = 90;

    /// <summary>True once this process has shown a failure in its window: the player has seen it, and no system box repeats it.</summary>
    public static bool Shown { get; private set; }

    /// <summary>Shows <paramref name="line"/> until the window is closed, Enter, Space or Esc is pressed or OK is clicked.</summary>
    public static void Show(string line, bool unattended)
    {
        Shown = true;
        int frames = 0;
        while (!WindowShouldClose() && (!unattended || frames++ < UnattendedFrames))
        {
            int width = GetScreenWidth(), height = GetScreenHeight();
            int boxWidth = Math.Min(width - 40, 720);
            int size = Math.Max(14, height / 42);
            var lines = Wrap(line, boxWidth - 40, size);
            int boxHeight = 60 + (size * 2) + (lines.Count * (size + 6)) + 60;
            int x = (width - boxWidth) / 2, y = (height - boxHeight) / 2;
            var ok = new Rectangle(x + boxWidth - 120, y + boxHeight - 56, 100, 40);
            bool overOk = CheckCollisionPointRec(GetMousePosition(), ok);
            if (IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.Space) || IsKeyPressed(KeyboardKey.Escape)
                || (overOk && IsMouseButtonReleased(MouseButton.Left)))
                break;

            BeginDrawing();
            ClearBackground(new Color(24, 26, 32, 255));
            DrawRectangle(x, y, boxWidth, boxHeight, new Color(245, 245, 245, 255));
            DrawRectangle(x, y, boxWidth, 8, new Color(200, 60, 60, 255));
            DrawText("Velt Race has stopped", x + 20, y + 28, size * 2, new Color(30, 30, 30, 255));
            int ty = y + 40 + (size * 2);
            foreach (var text in lines)
            {
                DrawText(text, x + 20, ty, size, new Color(40, 40, 40, 255));
                ty += size + 6;
            }
            DrawRectangleRec(ok, overOk ? new Color(70, 110, 200, 255) : new Color(50, 90, 180, 255));
            DrawText("OK", (int)ok.X + 36, (int)ok.Y + 10, 20, Color.White);
            EndDrawing();
        }
    }

    private static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        string current = string.Empty;
        foreach (var word in text.Split(' '))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && MeasureText(tried, size) > width)
            {
                lines.Add(current);
                current = word;
            }
            else current = tried;
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }
}
