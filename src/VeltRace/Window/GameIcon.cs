using System.Numerics;
using Raylib_cs;

namespace VeltRace.Window;

/// <summary>
/// The game's icon, drawn in code: a striped road running up to a chequered finish on a sky-to-sea
/// square, with an orange runner on it. The window shows it, and the shipped PNG beside the
/// executable (for desktop entries) is written from it with the export-icon command.
/// </summary>
internal static class GameIcon
{
    /// <summary>Width and height of the shipped icon.</summary>
    public const int Size = 256;

    /// <summary>The icon's file name beside the executable.</summary>
    public const string FileName = "velt-race.png";

    // Samples per pixel along each axis: enough for smooth edges at icon sizes.
    private const int Samples = 4;

    private static readonly Vector4 Sky = new(0.55f, 0.80f, 0.98f, 1f);
    private static readonly Vector4 Sea = new(0.13f, 0.58f, 0.58f, 1f);
    private static readonly Vector4 Kerb = new(0.91f, 0.27f, 0.17f, 1f);
    private static readonly Vector4 Road = new(0.97f, 0.80f, 0.32f, 1f);
    private static readonly Vector4 Dark = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Vector4 Light = new(0.97f, 0.97f, 0.97f, 1f);
    private static readonly Vector4 Runner = new(1f, 0.52f, 0.12f, 1f);
    private static readonly Vector4 Shadow = new(0f, 0f, 0f, 0.3f);

    /// <summary>The icon as RGBA bytes, row by row from the top.</summary>
    public static byte[] Pixels(int size = Size)
    {
        var pixels = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((px + ((sx + 0.5f) / Samples)) / size, (py + ((sy + 0.5f) / Samples)) / size);
                        var c = At(p);
                        // Sum premultiplied, so transparent samples don't darken the edge.
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }
                sum /= Samples * Samples;
                int i = ((py * size) + px) * 4;
                float a = sum.W;
                pixels[i] = ToByte(a > 0 ? sum.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        }
        return pixels;
    }

    /// <summary>Gives the window the icon (title bar, task bar, window switcher).</summary>
    public static unsafe void SetOnWindow()
    {
        fixed (byte* data = Pixels(64))
        {
            Raylib.SetWindowIcon(AsImage(data, 64));
        }
    }

    /// <summary>Writes the icon as a PNG file; false when it cannot be written.</summary>
    public static unsafe bool Export(string path)
    {
        fixed (byte* data = Pixels())
        {
            return Raylib.ExportImage(AsImage(data, Size), path);
        }
    }

    // The image borrows the pinned pixels: raylib copies them and never frees them.
    private static unsafe Image AsImage(byte* data, int size) => new()
    {
        Data = data,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The colour at a point of the unit square, y down; transparent outside the rounded square.</summary>
    private static Vector4 At(Vector2 p)
    {
        if (!InRoundedSquare(p, 0.18f)) return Vector4.Zero;
        var c = Vector4.Lerp(Sky, Sea, Math.Clamp((p.Y - 0.25f) / 0.5f, 0f, 1f));
        if (InRoad(p, 0.30f, 0.10f))
        {
            // Kerb stripes get shorter towards the far end, like the painted road in the game.
            float band = MathF.Floor(MathF.Pow(1.05f - p.Y, 0.5f) * 16f);
            c = band % 2 == 0 ? Kerb : Light;
        }
        if (InRoad(p, 0.23f, 0.07f))
        {
            c = Road;
            if (p.Y is > 0.22f and < 0.30f)
            {
                // The finish: two rows of squares across the road.
                int column = (int)MathF.Floor((p.X - 0.5f) / 0.02f);
                int row = p.Y < 0.26f ? 0 : 1;
                c = ((column + row) & 1) == 0 ? Dark : Light;
            }
        }
        c = Over(c, Shadow, InEllipse(p, new Vector2(0.5f, 0.85f), new Vector2(0.12f, 0.03f)));
        c = Over(c, Runner, InRunner(p));
        return c;
    }

    /// <summary>A runner in mid-stride: head, body, one arm and leg forward, the others back.</summary>
    private static bool InRunner(Vector2 p)
    {
        var hip = new Vector2(0.49f, 0.69f);
        var shoulder = new Vector2(0.51f, 0.58f);
        return InCircle(p, new Vector2(0.53f, 0.47f), 0.062f)
            || InCapsule(p, shoulder, hip, 0.052f)
            || InCapsule(p, hip, new Vector2(0.41f, 0.78f), 0.036f)
            || InCapsule(p, new Vector2(0.41f, 0.78f), new Vector2(0.37f, 0.85f), 0.032f)
            || InCapsule(p, hip, new Vector2(0.56f, 0.77f), 0.036f)
            || InCapsule(p, new Vector2(0.56f, 0.77f), new Vector2(0.60f, 0.86f), 0.032f)
            || InCapsule(p, shoulder, new Vector2(0.42f, 0.64f), 0.03f)
            || InCapsule(p, shoulder, new Vector2(0.61f, 0.56f), 0.03f)
            || InCapsule(p, new Vector2(0.61f, 0.56f), new Vector2(0.66f, 0.49f), 0.028f);
    }

    private static Vector4 Over(Vector4 under, Vector4 top, bool covered) =>
        covered ? new Vector4(Vector3.Lerp(new Vector3(under.X, under.Y, under.Z), new Vector3(top.X, top.Y, top.Z), top.W), under.W) : under;

    private static bool InRoundedSquare(Vector2 p, float radius)
    {
        var q = Vector2.Max(Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - radius), Vector2.Zero);
        return q.Length() <= radius;
    }

    /// <summary>The road in perspective: <paramref name="nearHalf"/> wide at the bottom, <paramref name="farHalf"/> at the top (y 0.2).</summary>
    private static bool InRoad(Vector2 p, float nearHalf, float farHalf)
    {
        if (p.Y < 0.2f) return false;
        float t = (p.Y - 0.2f) / 0.8f;
        // A gentle bend: the centre swings from 0.53 at the finish to 0.50 at the bottom edge.
        float centre = 0.47f + (0.03f * t) + (0.06f * (1 - t) * (1 - t));
        return MathF.Abs(p.X - centre) <= farHalf + ((nearHalf - farHalf) * t);
    }

    private static bool InCircle(Vector2 p, Vector2 centre, float radius) => Vector2.DistanceSquared(p, centre) <= radius * radius;

    private static bool InEllipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var d = (p - centre) / radii;
        return d.LengthSquared() <= 1;
    }

    private static bool InCapsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.DistanceSquared(p, a + (ab * t)) <= radius * radius;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
