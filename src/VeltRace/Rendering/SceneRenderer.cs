using System.Numerics;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>Draws the session as it stands: the world, then the race state until the content brings panels of its own.</summary>
internal sealed class SceneRenderer(GameSession session) : IDisposable
{
    private readonly WorldRenderer _world = new(session.Content.Folder);

    public static string Headline(RaceState state) => state switch
    {
        RaceState.Running => "Running",
        RaceState.Won => "You won!",
        RaceState.Lost => "You lost",
        _ => "Tap to run",
    };

    public static string Hint(RaceState state) => state switch
    {
        RaceState.Running => "Keep holding to run",
        RaceState.Won or RaceState.Lost => "Tap to run again",
        _ => "Hold the mouse button, a finger or Space",
    };

    /// <summary>Draws the frame; <paramref name="pausedByHost"/> shows the pause that the host made for a scene without a pause menu.</summary>
    public void Draw(ScreenControl? hovered, ScreenControl? pressed, ScreenControl? focused, bool pausedByHost)
    {
        Layout?.Clear();
        _world.Layout = Layout;
        _world.HoveredButton = hovered;
        _world.PressedButton = pressed;
        _world.FocusedButton = focused;
        _world.Draw(session.Runtime);
        int width = GetScreenWidth();
        int height = GetScreenHeight();
        DrawCutOuts(session.Runtime.Screen, width, height);
        float big = MathF.Max(24, height / 9f);
        if (pausedByHost)
        {
            DrawRectangle(0, 0, width, height, new Raylib_cs.Color(0, 0, 0, 110));
            _world.DrawLabel("Paused", new Vector2(width / 2f, height * 0.4f), big, LabelAnchor.Center, ColorRgba.White);
            _world.DrawLabel("Press Esc to play on", new Vector2(width / 2f, (height * 0.4f) + big), MathF.Max(12, big / 3), LabelAnchor.Center, ColorRgba.White);
            return;
        }
        if (_world.DrewScreenPanels) return;

        var state = session.State;
        // While running the headline would hide the race: keep it small at the top.
        if (state == RaceState.Running)
        {
            _world.DrawLabel(Hint(state), new Vector2(width / 2f, height * 0.06f), MathF.Max(12, big / 3), LabelAnchor.Center, ColorRgba.White);
            return;
        }
        _world.DrawLabel(Headline(state), new Vector2(width / 2f, height * 0.3f), big, LabelAnchor.Center, ColorRgba.White);
        _world.DrawLabel(Hint(state), new Vector2(width / 2f, (height * 0.3f) + big), MathF.Max(12, big / 3), LabelAnchor.Center, ColorRgba.White);
    }

    /// <summary>
    /// Darkens what lies outside a simulated safe area, where a phone's notch and rounded corners would
    /// cover the picture. The area is given on the game's screen, which a replay keeps at the size it
    /// was recorded at whatever the window's: it is scaled to the window.
    /// </summary>
    private static void DrawCutOuts(ScreenInfo screen, int width, int height)
    {
        var area = screen.SafeArea;
        float sx = width / (float)screen.Width, sy = height / (float)screen.Height;
        var safe = new ScreenRect(area.X * sx, area.Y * sy, area.Width * sx, area.Height * sy);
        var inside = ScreenLayout.ToWindow(safe, height);
        int left = (int)MathF.Max(0, inside.X), top = (int)MathF.Max(0, inside.Y);
        int right = (int)MathF.Min(width, inside.X + inside.Width), bottom = (int)MathF.Min(height, inside.Y + inside.Height);
        if (left <= 0 && top <= 0 && right >= width && bottom >= height) return;
        var shade = new Raylib_cs.Color(0, 0, 0, 160);
        DrawRectangle(0, 0, width, top, shade);
        DrawRectangle(0, bottom, width, height - bottom, shade);
        DrawRectangle(0, top, left, bottom - top, shade);
        DrawRectangle(right, top, width - right, bottom - top, shade);
    }

    /// <summary>Set to keep what each frame draws of texts and buttons (--print-layout).</summary>
    public LayoutRecord? Layout { get; set; }

    public void Dispose() => _world.Dispose();
}
