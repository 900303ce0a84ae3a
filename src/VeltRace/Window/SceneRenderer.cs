using System.Numerics;
using Velt.Engine;
using VeltRace.Rendering;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>Draws the session as it stands: the world, then the race state until the content brings panels of its own.</summary>
internal sealed class SceneRenderer(GameSession session) : IDisposable
{
    private readonly WorldRenderer _world = new();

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

    public void Draw()
    {
        _world.Draw(session.Runtime);
        if (_world.DrewScreenPanels) return;

        int width = GetScreenWidth();
        int height = GetScreenHeight();
        var state = session.State;
        float big = MathF.Max(24, height / 9f);
        // While running the headline would hide the race: keep it small at the top.
        if (state == RaceState.Running)
        {
            _world.DrawLabel(Hint(state), new Vector2(width / 2f, height * 0.06f), MathF.Max(12, big / 3), LabelAnchor.Center, ColorRgba.White);
            return;
        }
        _world.DrawLabel(Headline(state), new Vector2(width / 2f, height * 0.3f), big, LabelAnchor.Center, ColorRgba.White);
        _world.DrawLabel(Hint(state), new Vector2(width / 2f, (height * 0.3f) + big), MathF.Max(12, big / 3), LabelAnchor.Center, ColorRgba.White);
    }

    public void Dispose() => _world.Dispose();
}
