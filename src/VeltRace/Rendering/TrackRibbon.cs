using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>
/// The road laid along the track's spline path: a flat strip sampled every <see cref="Step"/> units
/// of length, red and white kerb stripes along both edges and side walls down to the
/// <see cref="Depth"/> below, as plain triangles (no index buffer, so long tracks have no 16-bit limit).
/// A path point's size scales the width there. The road between the kerbs carries texture
/// coordinates, u across it from 0 to 1 and v along it, one unit of v per road width so a square
/// texture keeps its proportions; kerbs and side walls get <see cref="Untextured"/>, which the shader
/// reads as "no texture here".
/// </summary>
internal sealed class TrackRibbon
{
    public const float Step = 0.5f;
    public const float Width = 6f;
    public const float StripeWidth = 0.4f;
    public const float Depth = 0.8f;
    private const int QuadsPerSegment = 5;

    /// <summary>The texture coordinate of vertices that are drawn with their colour alone.</summary>
    public static readonly Vector2 Untextured = new(-1f, -1f);

    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] TexCoords { get; private set; } = [];

    /// <summary>8-bit RGBA per vertex.</summary>
    public byte[] Colors { get; private set; } = [];

    public int VertexCount { get; private set; }

    /// <summary>Lowest point of the road surface, for the water below.</summary>
    public float MinHeight { get; private set; }

    public int Segments { get; private set; }

    /// <summary>Segments of road a chunk holds: the road goes to the GPU chunk by chunk, only the chunks a pass can see.</summary>
    public const int ChunkSegments = 24;

    /// <summary>Vertices a segment has: five quads of two triangles.</summary>
    public const int SegmentVertices = QuadsPerSegment * 6;

    public int ChunkCount => (Segments + ChunkSegments - 1) / ChunkSegments;

    /// <summary>The vertices of chunk <paramref name="index"/> and a sphere around them.</summary>
    public (int First, int Count, Vector3 Centre, float Radius) Chunk(int index)
    {
        int first = index * ChunkSegments * SegmentVertices;
        int count = Math.Min(ChunkSegments * SegmentVertices, VertexCount - first);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            min = Vector3.Min(min, Positions[i]);
            max = Vector3.Max(max, Positions[i]);
        }
        return (first, count, (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f);
    }

    /// <summary>
    /// Rebuilds the triangles from <paramref name="path"/>; a path without length leaves none. A
    /// <paramref name="textured"/> road is left white under its texture instead of tiled in two greys.
    /// </summary>
    public void Build(SplinePath path, bool textured = false)
    {
        float length = path.Length;
        VertexCount = 0;
        Segments = 0;
        MinHeight = path.Transform.Position.Y;
        if (path.PointCount < 2 || !(length > 0)) return;

        int segments = Math.Max(1, (int)MathF.Ceiling(length / Step));
        int vertices = segments * QuadsPerSegment * 6;
        if (Positions.Length < vertices)
        {
            Positions = new Vector3[vertices];
            Normals = new Vector3[vertices];
            TexCoords = new Vector2[vertices];
            Colors = new byte[vertices * 4];
        }
        Segments = segments;
        MinHeight = float.MaxValue;

        var road = Palette.ToRaylib(textured ? ColorRgba.White : Palette.Road);
        var roadDark = Palette.ToRaylib(textured ? ColorRgba.White : Palette.Shade(Palette.Road, 0.93f));
        float surface = Width - (2 * StripeWidth);
        var side = Palette.ToRaylib(Palette.RoadSide);
        var stripeA = Palette.ToRaylib(Palette.StripeA);
        var stripeB = Palette.ToRaylib(Palette.StripeB);

        var previous = path.Evaluate(0);
        for (int i = 1; i <= segments; i++)
        {
            var next = path.Evaluate((double)i / segments);
            Edges(previous, out var l0, out var li0, out var ri0, out var r0, out var up0, out var right0);
            Edges(next, out var l1, out var li1, out var ri1, out var r1, out var up1, out var right1);
            var up = Vector3.Normalize(up0 + up1);
            var right = Vector3.Normalize(right0 + right1);
            float along = (i - 1) * Step;

            // Tiles every two units and kerb blocks every 1.5 units give the eye a sense of speed.
            var tile = ((int)(along / 2f) & 1) == 0 ? road : roadDark;
            var kerb = ((int)(along / 1.5f) & 1) == 0 ? stripeA : stripeB;
            float v0 = along / surface, v1 = (along + Step) / surface;
            Quad(li0, ri0, ri1, li1, up, tile, new Vector2(0, v0), new Vector2(1, v0), new Vector2(1, v1), new Vector2(0, v1));
            Quad(l0, li0, li1, l1, up, kerb);
            Quad(ri0, r0, r1, ri1, up, kerb);
            var down0 = up0 * Depth;
            var down1 = up1 * Depth;
            Quad(l0 - down0, l0, l1, l1 - down1, -right, side);
            Quad(r0, r0 - down0, r1 - down1, r1, right, side);
            MinHeight = MathF.Min(MinHeight, MathF.Min(next.Position.Y, previous.Position.Y));
            previous = next;
        }
    }

    private static void Edges(in SplineSample s, out Vector3 left, out Vector3 leftInner, out Vector3 rightInner, out Vector3 right, out Vector3 up, out Vector3 side)
    {
        float half = Width * 0.5f * (s.Size > 0 ? s.Size : 1f);
        side = s.Right;
        up = s.Up;
        left = s.Position - (side * half);
        right = s.Position + (side * half);
        leftInner = left + (side * StripeWidth);
        rightInner = right - (side * StripeWidth);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Raylib_cs.Color color) =>
        Quad(a, b, c, d, normal, color, Untextured, Untextured, Untextured, Untextured);

    /// <summary>Two triangles over a, b, c, d (in order round the quad), wound to face <paramref name="normal"/>.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Raylib_cs.Color color, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            (b, d) = (d, b);
            (tb, td) = (td, tb);
        }
        Vertex(a, normal, color, ta);
        Vertex(b, normal, color, tb);
        Vertex(c, normal, color, tc);
        Vertex(a, normal, color, ta);
        Vertex(c, normal, color, tc);
        Vertex(d, normal, color, td);
    }

    private void Vertex(Vector3 p, Vector3 n, Raylib_cs.Color color, Vector2 uv)
    {
        int i = VertexCount++;
        Positions[i] = p;
        Normals[i] = n;
        TexCoords[i] = uv;
        Colors[(i * 4) + 0] = color.R;
        Colors[(i * 4) + 1] = color.G;
        Colors[(i * 4) + 2] = color.B;
        Colors[(i * 4) + 3] = color.A;
    }
}
