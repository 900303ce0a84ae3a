using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>
/// The road laid along the track's spline path: a flat strip sampled every <see cref="Step"/> units
/// of length, red and white kerb stripes along both edges and side walls down to the
/// <see cref="Depth"/> below, as plain triangles (no index buffer, so long tracks have no 16-bit limit).
/// A path point's size scales the width there.
/// </summary>
internal sealed class TrackRibbon
{
    public const float Step = 0.5f;
    public const float Width = 6f;
    public const float StripeWidth = 0.4f;
    public const float Depth = 0.8f;
    private const int QuadsPerSegment = 5;

    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];

    /// <summary>8-bit RGBA per vertex.</summary>
    public byte[] Colors { get; private set; } = [];

    public int VertexCount { get; private set; }

    /// <summary>Lowest point of the road surface, for the water below.</summary>
    public float MinHeight { get; private set; }

    public int Segments { get; private set; }

    /// <summary>Rebuilds the triangles from <paramref name="path"/>; a path without length leaves none.</summary>
    public void Build(SplinePath path)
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
            Colors = new byte[vertices * 4];
        }
        Segments = segments;
        MinHeight = float.MaxValue;

        var road = Palette.ToRaylib(Palette.Road);
        var roadDark = Palette.ToRaylib(Palette.Shade(Palette.Road, 0.93f));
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
            Quad(li0, ri0, ri1, li1, up, tile);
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

    /// <summary>Two triangles over a, b, c, d (in order round the quad), wound to face <paramref name="normal"/>.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Raylib_cs.Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0)
        {
            (b, d) = (d, b);
        }
        Vertex(a, normal, color);
        Vertex(b, normal, color);
        Vertex(c, normal, color);
        Vertex(a, normal, color);
        Vertex(c, normal, color);
        Vertex(d, normal, color);
    }

    private void Vertex(Vector3 p, Vector3 n, Raylib_cs.Color color)
    {
        int i = VertexCount++;
        Positions[i] = p;
        Normals[i] = n;
        Colors[(i * 4) + 0] = color.R;
        Colors[(i * 4) + 1] = color.G;
        Colors[(i * 4) + 2] = color.B;
        Colors[(i * 4) + 3] = color.A;
    }
}
