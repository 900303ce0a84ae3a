using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>Draws the session as it stands. It only reads the game; it never changes it.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private const string FontFile = "Roboto-Bold.ttf";
    private const int FontBaseSize = 96;

    private static readonly Color Sky = new(124, 196, 240, 255);
    private static readonly Color SkyLow = new(196, 230, 250, 255);
    private static readonly Color Ground = new(96, 168, 88, 255);
    private static readonly Color Text = new(255, 255, 255, 255);
    private static readonly Color Shadow = new(20, 40, 70, 160);

    private readonly GameSession _session;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public SceneRenderer(GameSession session)
    {
        _session = session;
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FontFile);
        if (File.Exists(path))
        {
            _font = LoadFontEx(path, FontBaseSize, null, 0);
            _ownsFont = _font.Texture.Id != 0;
        }
        if (_ownsFont)
        {
            // Mipmaps with a trilinear filter keep the text smooth at any window size.
            var texture = _font.Texture;
            GenTextureMipmaps(ref texture);
            _font.Texture = texture;
            SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            _font = GetFontDefault();
        }
    }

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
        int width = GetScreenWidth();
        int height = GetScreenHeight();
        int horizon = height * 2 / 3;
        DrawRectangleGradientV(0, 0, width, horizon, Sky, SkyLow);
        DrawRectangle(0, horizon, width, height - horizon, Ground);

        var state = _session.State;
        float big = MathF.Max(24, height / 7f);
        DrawCentred(Headline(state), new Vector2(width / 2f, height * 0.4f), big);
        DrawCentred(Hint(state), new Vector2(width / 2f, height * 0.4f + big), MathF.Max(12, big / 3));
    }

    private void DrawCentred(string text, Vector2 centre, float size)
    {
        float spacing = size / 40;
        var extent = MeasureTextEx(_font, text, size, spacing);
        var at = centre - extent / 2;
        DrawTextEx(_font, text, at + new Vector2(size / 24, size / 20), size, spacing, Shadow);
        DrawTextEx(_font, text, at, size, spacing, Text);
    }

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(_font);
    }
}
