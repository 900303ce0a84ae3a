using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Velt.Tools;

/// <summary>
/// Draws the game's textures in code and writes them as PNG files into a content folder's
/// textures/: road surfaces that repeat along the track (across the road they span its width once)
/// and the hints' pictures. The drawing is deterministic, so running it again gives the same files.
/// </summary>
internal static class TextureArt
{
    public const int Size = 256;

    /// <summary>Every texture the game ships, by name.</summary>
    public static readonly IReadOnlyList<(string Name, Func<byte[]> Draw)> All =
    [
        ("road-asphalt", Asphalt),
        ("road-planks", Planks),
        ("road-flagstones", Flagstones),
        ("road-bricks", Bricks),
        ("hint-hand", Hand),
    ];

    /// <summary>Writes every texture into <paramref name="contentFolder"/>/textures; returns the files written.</summary>
    public static List<string> WriteAll(string contentFolder)
    {
        string dir = Path.Combine(contentFolder, Velt.Engine.ContentLibrary.TexturesFolder);
        Directory.CreateDirectory(dir);
        var written = new List<string>();
        SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (var (name, draw) in All)
        {
            string path = Path.Combine(dir, name + ".png");
            WritePng(draw(), path);
            written.Add(path);
        }
        return written;
    }

    private static unsafe void WritePng(byte[] rgba, string path)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Image { Data = pixels, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!ExportImage(image, path)) throw new IOException($"could not write {path}");
        }
    }

    // ---- roads: u (x) runs across the road, v (y) along it and repeats ----

    private static byte[] Asphalt()
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float grain = (Noise(x, y, 3, 1) * 0.6f) + (Noise(x, y, 17, 2) * 0.4f);
                float speck = Hash(x, y, 5) > 0.985f ? 0.18f : 0f;
                float shade = 0.30f + (grain * 0.12f) + speck;
                var c = new Vector3(shade, shade, shade * 1.06f);
                // Solid edge lines and a dashed centre line; paint wears where the grain is rough.
                float u = (x + 0.5f) / Size;
                bool edge = MathF.Abs(u - 0.05f) < 0.018f || MathF.Abs(u - 0.95f) < 0.018f;
                bool dash = MathF.Abs(u - 0.5f) < 0.016f && (y % 128) < 72;
                if (edge || dash) c = Vector3.Lerp(c, new Vector3(0.95f, 0.95f, 0.9f), 0.9f - (grain * 0.25f));
                Put(px, x, y, c, 1f);
            }
        }
        return px;
    }

    private static byte[] Planks()
    {
        var px = new byte[Size * Size * 4];
        const int Board = 32;
        for (int y = 0; y < Size; y++)
        {
            int board = y / Board;
            int inBoard = y % Board;
            float tone = 0.85f + (Hash(board, 0, 11) * 0.25f);
            for (int x = 0; x < Size; x++)
            {
                // Grain runs across the road, along each board: noise stretched along x, and darker
                // streaks where it crosses a band.
                float grain = Noise(x / 8, y * 3, 29 + board, 2);
                float streak = MathF.Sin((y * 1.7f) + (Noise(x / 5, y, 31 + board, 3) * 9f));
                var wood = new Vector3(0.64f, 0.42f, 0.23f) * tone * (0.84f + (grain * 0.18f));
                if (streak > 0.75f) wood *= 0.86f;
                if (inBoard < 2 || inBoard >= Board - 1) wood *= 0.35f; // the gap between boards
                else if (inBoard == 2) wood *= 1.12f;
                // Two nails near each end of a board.
                foreach (int nx in new[] { 14, Size - 15 })
                {
                    float d = Vector2.Distance(new Vector2(x, inBoard), new Vector2(nx, Board / 2f));
                    if (d < 2.2f) wood = new Vector3(0.25f, 0.24f, 0.24f) + new Vector3(0.2f) * (2.2f - d) / 2.2f;
                }
                Put(px, x, y, wood, 1f);
            }
        }
        return px;
    }

    private static byte[] Flagstones()
    {
        var px = new byte[Size * Size * 4];
        const int Stone = 64;
        for (int y = 0; y < Size; y++)
        {
            int row = y / Stone;
            // Every other row is offset by half a stone, as laid paving is.
            int shift = (row & 1) == 0 ? 0 : Stone / 2;
            for (int x = 0; x < Size; x++)
            {
                int col = ((x + shift) % Size) / Stone;
                int sx = (x + shift) % Stone, sy = y % Stone;
                float tone = 0.88f + (Hash(col, row, 7) * 0.2f);
                float grain = Noise(x, y, 41, 2);
                var stone = new Vector3(0.86f, 0.78f, 0.62f) * tone * (0.9f + (grain * 0.12f));
                int edge = Math.Min(Math.Min(sx, Stone - 1 - sx), Math.Min(sy, Stone - 1 - sy));
                if (edge < 2) stone = new Vector3(0.42f, 0.38f, 0.33f);
                else if (edge < 4) stone *= 0.88f;
                Put(px, x, y, stone, 1f);
            }
        }
        return px;
    }

    private static byte[] Bricks()
    {
        var px = new byte[Size * Size * 4];
        const int Long = 32, Short = 16;
        for (int y = 0; y < Size; y++)
        {
            int row = y / Short;
            // Running bond: every other course is offset by half a brick.
            int shift = (row & 1) == 0 ? 0 : Long / 2;
            for (int x = 0; x < Size; x++)
            {
                int col = ((x + shift) % Size) / Long;
                int bx = (x + shift) % Long, by = y % Short;
                float tone = 0.82f + (Hash(col, row, 13) * 0.3f);
                float grain = Noise(x, y, 53, 1);
                var brick = new Vector3(0.66f, 0.30f, 0.22f) * tone * (0.88f + (grain * 0.16f));
                int edge = Math.Min(Math.Min(bx, Long - 1 - bx), Math.Min(by, Short - 1 - by));
                if (edge < 1) brick = new Vector3(0.72f, 0.69f, 0.63f) * (0.9f + (grain * 0.1f)); // mortar
                else if (edge < 2) brick *= 0.85f;
                Put(px, x, y, brick, 1f);
            }
        }
        return px;
    }

    // ---- the hold-to-run hint: a hand pressing a fingertip down, with rings where it touches ----

    private static byte[] Hand()
    {
        var px = new byte[Size * Size * 4];
        var tip = new Vector2(112, 178);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The hand: the pointing finger, the palm below it and a thumb to the side.
                float finger = Capsule(p, tip, new Vector2(112, 96), 15);
                float palm = RoundBox(p - new Vector2(140, 96), new Vector2(34, 30), 18);
                float knuckles = MathF.Min(Capsule(p, new Vector2(132, 112), new Vector2(146, 118), 14), Capsule(p, new Vector2(158, 112), new Vector2(170, 116), 13));
                float thumb = Capsule(p, new Vector2(168, 86), new Vector2(196, 112), 12);
                float hand = MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
                float wrist = RoundBox(p - new Vector2(146, 40), new Vector2(26, 30), 8);

                var color = Vector4.Zero;
                // Rings spreading from the fingertip: the press.
                float ring = Vector2.Distance(p, tip + new Vector2(0, 8));
                foreach (float r in new[] { 30f, 46f })
                {
                    float a = Coverage(MathF.Abs(ring - r) - 2.5f) * (r < 40 ? 0.9f : 0.55f);
                    color = Over(color, new Vector4(1f, 0.86f, 0.2f, a));
                }
                color = Over(color, new Vector4(0.18f, 0.55f, 0.95f, Coverage(wrist)));
                color = Over(color, new Vector4(0.15f, 0.15f, 0.2f, Coverage(hand - 4f)));
                color = Over(color, new Vector4(1f, 1f, 1f, Coverage(hand)));
                // The finger's nail and a crease on the palm, for shape.
                color = Over(color, new Vector4(0.8f, 0.82f, 0.88f, Coverage(Capsule(p, tip + new Vector2(0, -10), tip + new Vector2(0, -4), 6))));
                color = Over(color, new Vector4(0.75f, 0.77f, 0.84f, Coverage(MathF.Abs(Capsule(p, new Vector2(130, 78), new Vector2(150, 78), 0)) - 1.5f)));
                Put(px, x, y, new Vector3(color.X, color.Y, color.Z), color.W);
            }
        }
        return px;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - radius;
    }

    private static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance: a one-pixel soft edge.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static Vector4 Over(Vector4 under, Vector4 top)
    {
        float a = top.W + (under.W * (1 - top.W));
        if (a <= 0) return Vector4.Zero;
        var rgb = ((new Vector3(top.X, top.Y, top.Z) * top.W) + (new Vector3(under.X, under.Y, under.Z) * under.W * (1 - top.W))) / a;
        return new Vector4(rgb, a);
    }

    // ---- noise that wraps at the texture's size, so the textures tile ----

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393) + (uint)(y * 668265263) + (uint)(seed * 2246822519);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>Value noise with cells of 2^<paramref name="octave"/> pixels, smooth and tiling.</summary>
    private static float Noise(int x, int y, int seed, int octave)
    {
        int cell = 1 << octave;
        int cells = Size / cell;
        float fx = (float)x / cell, fy = (float)y / cell;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        float Corner(int cx, int cy) => Hash(((cx % cells) + cells) % cells, ((cy % cells) + cells) % cells, seed);
        float top = Lerp(Corner(x0, y0), Corner(x0 + 1, y0), tx);
        float bottom = Lerp(Corner(x0, y0 + 1), Corner(x0 + 1, y0 + 1), tx);
        return Lerp(top, bottom, ty);
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static void Put(byte[] px, int x, int y, Vector3 rgb, float alpha)
    {
        int i = ((y * Size) + x) * 4;
        px[i] = Byte(rgb.X);
        px[i + 1] = Byte(rgb.Y);
        px[i + 2] = Byte(rgb.Z);
        px[i + 3] = Byte(alpha);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
