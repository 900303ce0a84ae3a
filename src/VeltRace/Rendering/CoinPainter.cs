using System.Numerics;
using GameAssets.Scripts.UI;
using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// Screen coins, drawn as shapes at the window's own size (no texture to blur): a gold disc with
/// a darker rim, a pressed ring and a shine at the top left.
/// </summary>
internal static class CoinPainter
{
    private static readonly Color Shadow = new(20, 30, 50, 90);
    private static readonly Color Rim = new(176, 112, 16, 255);
    private static readonly Color Face = new(250, 196, 40, 255);
    private static readonly Color Groove = new(212, 146, 24, 255);
    private static readonly Color Centre = new(255, 214, 72, 255);
    private static readonly Color Shine = new(255, 250, 222, 230);

    public static void Draw(IReadOnlyList<ScreenCoin> coins, int width, int height)
    {
        float scale = ScreenLayout.TextScale(width, height);
        for (int i = 0; i < coins.Count; i++)
        {
            var coin = coins[i];
            Vector2 at;
            var panel = coin.SceneObject.GetComponent<PanelRect>();
            if (panel is not null && panel.Enabled)
            {
                var r = ScreenLayout.ToWindow(panel.Resolve(width, height), height);
                at = new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
            }
            else
            {
                var p = coin.Transform.Position;
                at = new Vector2(p.X, height - p.Y);
            }
            DrawCoin(at, coin.Radius * scale);
        }
    }

    private static void DrawCoin(Vector2 at, float radius)
    {
        if (radius <= 0.5f) return;
        // Enough segments that the edge stays round however large the window makes the coin.
        int segments = Math.Clamp((int)(radius * 1.5f), 24, 160);
        DrawCircleSector(at + new Vector2(radius * 0.08f, radius * 0.14f), radius, 0, 360, segments, Shadow);
        DrawCircleSector(at, radius, 0, 360, segments, Rim);
        DrawCircleSector(at, radius * 0.84f, 0, 360, segments, Face);
        DrawRing(at, radius * 0.58f, radius * 0.67f, 0, 360, segments, Groove);
        DrawCircleSector(at, radius * 0.58f, 0, 360, segments, Centre);
        // Angles run clockwise from the right on a y-down screen: 180 to 270 is the top-left quarter.
        DrawRing(at, radius * 0.70f, radius * 0.79f, 195, 255, segments / 4, Shine);
        var dot = at + (new Vector2(MathF.Cos(MathF.PI * 1.25f), MathF.Sin(MathF.PI * 1.25f)) * radius * 0.42f);
        DrawCircleSector(dot, radius * 0.11f, 0, 360, segments / 2, Shine);
    }
}
