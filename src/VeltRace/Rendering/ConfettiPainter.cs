using System.Numerics;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// The confetti of a won race: pieces that fall from above the window, sway and spin, each placed by
/// its index (no random source), timed on the window's own clock from the frame it first shows.
/// </summary>
internal sealed class ConfettiPainter
{
    private static readonly Color[] Colors =
    [
        new(255, 204, 0, 255), new(235, 87, 87, 255), new(47, 128, 237, 255),
        new(39, 174, 96, 255), new(242, 153, 74, 255), new(187, 107, 217, 255),
    ];

    private ScreenConfetti? _showing;
    private double _since;

    public void Draw(ScreenConfetti? confetti, int width, int height)
    {
        if (!ReferenceEquals(confetti, _showing))
        {
            _showing = confetti;
            _since = GetTime();
        }
        if (confetti is null) return;
        float t = (float)(GetTime() - _since);
        if (t > confetti.Seconds) return;
        float fade = Math.Clamp((confetti.Seconds - t) / 0.6f, 0f, 1f);
        float size = MathF.Max(4f, MathF.Min(width, height) / 70f);
        int pieces = Math.Clamp(confetti.Pieces, 0, 400);
        for (int i = 0; i < pieces; i++)
        {
            // Spread evenly by the golden ratio, each with its own delay, fall speed and sway.
            float u = Fraction(i * 0.618034f), v = Fraction(i * 0.414214f), w = Fraction(i * 0.732051f);
            float delay = v * 0.9f;
            float age = t - delay;
            if (age < 0) continue;
            float fall = (0.35f + (0.4f * w)) * height;
            float x = (u * width) + (MathF.Sin((age * (2f + (3f * v))) + (i * 1.7f)) * size * 2.5f);
            float y = (-size * 2) + (age * fall);
            if (y > height + size) continue;
            float spin = MathF.Abs(MathF.Cos((age * (4f + (5f * u))) + i));
            var color = Colors[i % Colors.Length];
            var piece = new Rectangle(x, y, size, MathF.Max(1.5f, size * 0.55f * spin));
            DrawRectanglePro(piece, new Vector2(size / 2, piece.Height / 2), (age * 90f * (w - 0.5f)) + (i * 37f), color with { A = (byte)(255 * fade) });
        }
    }

    private static float Fraction(float v) => v - MathF.Floor(v);
}
