/*
 * Counts the screenshot pixels in an area that match a test or a colour. CountHue compares hue and
 * saturation from HueOf, which stay the same when all channels are scaled alike, and leaves the
 * scan to Count. Count clips the area to the image, so one wholly outside gives 0.
 */
using Velt.Engine;

namespace VeltRace.Tests.Support;

/// <summary>Looking for things in screenshots, whatever light and fog do to their brightness.</summary>
internal static class Shots
{
    public static int Count(PngImage image, int x0, int y0, int width, int height, Func<uint, bool> match)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + height); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + width); x++)
            {
                if (match(image.At(x, y))) n++;
            }
        }
        return n;
    }

    /// <summary>Pixels of the colour's hue, strongly saturated, in the given area (the whole image by default).</summary>
    public static int CountHue(PngImage image, ColorRgba color, int x0 = 0, int y0 = 0, int width = int.MaxValue / 2, int height = int.MaxValue / 2)
    {
        var (hue, saturation) = HueOf(color.R, color.G, color.B);
        return Count(image, x0, y0, width, height, p =>
        {
            var (h, s) = HueOf(((p >> 24) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f);
            float d = MathF.Abs(h - hue);
            // Hue is a circle: 359 and 2 differ by 3, not 357.
            d = MathF.Min(d, 360 - d);
            return d < 8 && s > saturation * 0.7f;
        });
    }

    private static (float Hue, float Saturation) HueOf(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float c = max - min;
        // Near-black and grey have no usable hue; saturation 0 keeps such pixels from matching in
        // CountHue.
        if (max <= 0.05f || c <= 0) return (0, 0);
        float h = max == r ? ((g - b) / c % 6 + 6) % 6 : max == g ? ((b - r) / c) + 2 : ((r - g) / c) + 4;
        return (h * 60f, c / max);
    }
}
