using System.Numerics;
using VeltRace.Rendering;

namespace VeltRace.Tests.Rendering;

public sealed class WaterSheetTests
{
    [Fact]
    public void The_sheet_covers_the_square_round_the_eye_facing_up()
    {
        var (positions, indices) = WaterSheet.Build();

        Assert.Equal(0, indices.Length % 3);
        Assert.All(positions, p =>
        {
            Assert.Equal(0f, p.Y);
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0f, WaterSheet.HalfSize + 0.01f);
        });
        double area = 0;
        for (int i = 0; i < indices.Length; i += 3)
        {
            Vector3 a = positions[indices[i]], b = positions[indices[i + 1]], c = positions[indices[i + 2]];
            var up = Vector3.Cross(b - a, c - a).Y;
            // The triangles at the eye's own point have no area; every other one faces the sky.
            Assert.True(up >= 0f, $"triangle {i / 3} faces down");
            area += up / 2.0;
        }
        // Nothing past the square, all faces up, and their areas add up to the square's: no gaps, no overlaps.
        double square = 4.0 * WaterSheet.HalfSize * WaterSheet.HalfSize;
        Assert.Equal(1.0, area / square, 4);
    }

    // The water's colour as the shader makes it, for a channel whose base, horizon and fog colours are
    // given: at a point across the water from the eye, and as drawn between corners.
    private static float Channel(float distance, float height, float baseColor, float horizon, float fog, float ripple)
    {
        float clear = MathF.Min(1f, MathF.Exp(-Lighting.FogDensity * MathF.Sqrt((distance * distance) + (height * height))));
        float far = 1f - MathF.Exp(-WaterSheet.HorizonRate * distance);
        float water = baseColor + ((horizon - baseColor) * far) + (WaterSheet.RippleStrength * (1f - far) * ripple);
        return fog + ((water - fog) * clear);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    [InlineData(7f)]
    [InlineData(15f)]
    [InlineData(33f)]
    public void Between_rings_the_colour_stays_within_a_step_of_its_curve_for_any_theme(float height)
    {
        var rings = WaterSheet.Rings();
        float gap = MathF.Tau / WaterSheet.Spokes;
        float worst = 0f;
        float worstAt = 0f;
        (float Base, float Horizon, float Fog, float Ripple)[] themes =
            [(0, 1, 0, 1.5f), (1, 0, 0, -1.5f), (0, 1, 1, 1.5f), (1, 0, 1, -1.5f), (0, 0, 1, 1.5f), (1, 1, 0, -1.5f)];
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            // One spoke's gap between two rings, as its two triangles, points spread over each.
            Vector2 a = new(rings[r], 0), b = rings[r] * new Vector2(MathF.Cos(gap), MathF.Sin(gap));
            Vector2 c = new(rings[r + 1], 0), d = rings[r + 1] * new Vector2(MathF.Cos(gap), MathF.Sin(gap));
            foreach (var (p, q, s) in new[] { (a, b, c), (b, d, c) })
            {
                for (int i = 0; i <= 10; i++)
                {
                    for (int j = 0; i + j <= 10; j++)
                    {
                        float u = i / 10f, v = j / 10f, w = 1f - u - v;
                        float at = ((u * p) + (v * q) + (w * s)).Length();
                        foreach (var t in themes)
                        {
                            float drawn = (u * Channel(p.Length(), height, t.Base, t.Horizon, t.Fog, t.Ripple))
                                + (v * Channel(q.Length(), height, t.Base, t.Horizon, t.Fog, t.Ripple))
                                + (w * Channel(s.Length(), height, t.Base, t.Horizon, t.Fog, t.Ripple));
                            float off = MathF.Abs(drawn - Channel(at, height, t.Base, t.Horizon, t.Fog, t.Ripple));
                            if (off > worst) (worst, worstAt) = (off, at);
                        }
                    }
                }
            }
        }
        // A twentieth of a step for points between those the rule looks at.
        Assert.True(worst * 255f <= 1.05f, $"{worst * 255f:0.00} of a colour step off at {worstAt:0.0} units");
    }

    [Fact]
    public void Rings_lie_as_far_apart_as_the_colour_allows()
    {
        var rings = WaterSheet.Rings();

        Assert.Equal(0f, rings[0]);
        Assert.Equal(WaterSheet.HalfSize * MathF.Sqrt(2f), rings[^1], 2);
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            Assert.True(rings[r + 1] > rings[r]);
            Assert.True(WaterSheet.Stray(rings[r], rings[r + 1]) <= WaterSheet.Tolerance);
            // A ring a tenth further out would take the colour past the tolerance: none is wasted.
            if (r + 2 < rings.Length) Assert.True(WaterSheet.Stray(rings[r], rings[r] + (1.1f * (rings[r + 1] - rings[r]))) > WaterSheet.Tolerance, $"ring {r + 1} could lie further out");
        }
        // Where colour and fog have flattened the rings open out: the outer half of the square's
        // reach is one or two rings, not the dozens a fixed growth would lay there.
        Assert.InRange(rings.Count(x => x > WaterSheet.HalfSize / 2), 1, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12.5f, -40f, 3.25f)]
    [InlineData(-812f, 305.5f, 97.1f)]
    [InlineData(2.2f, 7.9f, 640f)]
    public void The_diagonal_ripple_made_from_the_other_two_runs_as_its_own_would(float x, float z, float time)
    {
        // The phases in turns, half a turn on, as the vertex shader passes them.
        double first = ((x * Shaders.RippleX) + (time * Shaders.RippleXRate)) / Math.Tau + 0.5;
        double second = ((z * Shaders.RippleZ) - (time * Shaders.RippleZRate)) / Math.Tau + 0.5;
        double own = (((x + z) * Shaders.RippleDiagonal) + (time * Shaders.RippleDiagonalRate)) / Math.Tau + 0.5;

        double made = (first * Shaders.ThirdFromX) + (second * Shaders.ThirdFromZ) + Shaders.WaterThirdPhase(time);
        double off = (made - own) - Math.Round(made - own);

        Assert.True(Math.Abs(off) < 1e-4, $"{off} of a turn apart");
    }
}
