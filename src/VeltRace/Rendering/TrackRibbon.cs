using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>
/// The road laid along the track's spline path: a flat strip sampled every <see cref="Step"/> units
/// of length, red and white kerb stripes along both edges and side walls down to the
/// <see cref="Depth"/> below, as plain triangles (no index buffer, so long tracks have no 16-bit limit).
/// A path point's size scales the width there. The road between the kerbs carries texture
/// coordinates, u across it from 0 to 1 and v along it, one unit of v per road width so a square
/// texture keeps its proportions; side walls get <see cref="Untextured"/>, which the shader reads as
/// "no texture here", and kerbs u = <see cref="KerbU"/> with v counting pairs of kerb blocks, from
/// which the shader paints the stripes.
/// <para>
/// Where the samples run straight (every edge point within <see cref="Tolerance"/> of the line between
/// the run's ends, at its share of the way), the run is one quad across each part rather than one
/// every step: on a software renderer each triangle pays for every 4 × 4 block it touches, so the
/// thin quads towards the horizon cost far more than their pixels. Every part breaks at the same
/// samples, so no corner lies on another quad's edge (where pixels could fall between the two).
/// </para>
/// </summary>
internal sealed class TrackRibbon
{
    public const float Step = 0.5f;
    public const float Width = 6f;
    public const float StripeWidth = 0.4f;
    public const float Depth = 0.8f;

    /// <summary>Length of one kerb block; red and white take turns.</summary>
    public const float KerbBlock = 1.5f;

    /// <summary>Length of one tile of an untextured road; light and dark take turns.</summary>
    public const float TileLength = 2f;

    /// <summary>How far a sample may lie from the straight line of its run: a fraction of a pixel right under the camera.</summary>
    public const float Tolerance = 0.002f;

    private const int QuadsPerRun = 5;

    /// <summary>The texture coordinate of vertices that are drawn with their colour alone.</summary>
    public static readonly Vector2 Untextured = new(-1f, -1f);

    /// <summary>The u of kerb vertices; their v is the length along the road over two kerb blocks.</summary>
    public const float KerbU = -2f;

    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] TexCoords { get; private set; } = [];

    /// <summary>8-bit RGBA per vertex.</summary>
    public byte[] Colors { get; private set; } = [];

    public int VertexCount { get; private set; }

    /// <summary>Lowest point of the road surface, for the water below.</summary>
    public float MinHeight { get; private set; }

    /// <summary>Steps of <see cref="Step"/> the path was sampled in.</summary>
    public int Segments { get; private set; }

    /// <summary>
    /// Steps of road a chunk holds: the road goes to the GPU chunk by chunk, only the chunks a pass can
    /// see, and reads the shadow map only in chunks a shadow can reach. Runs break at chunk ends.
    /// </summary>
    public const int ChunkSegments = 8;

    /// <summary>Vertices a run has: five quads of two triangles.</summary>
    public const int RunVertices = QuadsPerRun * 6;

    private readonly List<int> _chunkFirst = [];
    private Edge[] _edges = [];

    public int ChunkCount => _chunkFirst.Count;

    /// <summary>The vertices of chunk <paramref name="index"/> and a sphere around them.</summary>
    public (int First, int Count, Vector3 Centre, float Radius) Chunk(int index)
    {
        int first = _chunkFirst[index];
        int count = (index + 1 < _chunkFirst.Count ? _chunkFirst[index + 1] : VertexCount) - first;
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
        _chunkFirst.Clear();
        MinHeight = path.Transform.Position.Y;
        if (path.PointCount < 2 || !(length > 0)) return;

        int segments = Math.Max(1, (int)MathF.Ceiling(length / Step));
        if (_edges.Length < segments + 1) _edges = new Edge[segments + 1];
        MinHeight = float.MaxValue;
        for (int i = 0; i <= segments; i++)
        {
            var s = path.Evaluate((double)i / segments);
            _edges[i] = new Edge(s);
            MinHeight = MathF.Min(MinHeight, s.Position.Y);
        }
        Segments = segments;

        var road = Palette.ToRaylib(textured ? ColorRgba.White : Palette.Road);
        var roadDark = Palette.ToRaylib(textured ? ColorRgba.White : Palette.Shade(Palette.Road, 0.93f));
        bool tiled = !road.Equals(roadDark);
        var side = Palette.ToRaylib(Palette.RoadSide);
        // The shader paints the blocks over a white kerb.
        var kerb = Palette.ToRaylib(ColorRgba.White);
        float surface = Width - (2 * StripeWidth);

        // A run covers samples s to e; the worst case is one run a step.
        int vertices = segments * RunVertices;
        if (Positions.Length < vertices)
        {
            Positions = new Vector3[vertices];
            Normals = new Vector3[vertices];
            TexCoords = new Vector2[vertices];
            Colors = new byte[vertices * 4];
        }

        for (int chunk = 0; chunk < segments; chunk += ChunkSegments)
        {
            _chunkFirst.Add(VertexCount);
            int end = Math.Min(chunk + ChunkSegments, segments);
            for (int s = chunk; s < end;)
            {
                int e = s + 1;
                while (e < end && (!tiled || Tile(e) == Tile(s)) && Straight(s, e + 1)) e++;
                // Tiles every two units and kerb blocks every 1.5 units give the eye a sense of speed.
                var tile = Tile(s) == 0 ? road : roadDark;
                Run(_edges[s], _edges[e], s * Step, e * Step, surface, tile, kerb, side);
                s = e;
            }
        }
    }

    private static int Tile(int segment) => (int)(segment * Step / TileLength) & 1;

    /// <summary>Whether every sample between <paramref name="s"/> and <paramref name="e"/> lies on the straight run between them.</summary>
    private bool Straight(int s, int e)
    {
        ref readonly var a = ref _edges[s];
        ref readonly var b = ref _edges[e];
        if (Vector3.DistanceSquared(a.Up, b.Up) > 1e-8f || Vector3.DistanceSquared(a.Right, b.Right) > 1e-8f) return false;
        const float t2 = Tolerance * Tolerance;
        for (int k = s + 1; k < e; k++)
        {
            float f = (float)(k - s) / (e - s);
            ref readonly var m = ref _edges[k];
            if (Vector3.DistanceSquared(m.Left, Vector3.Lerp(a.Left, b.Left, f)) > t2
                || Vector3.DistanceSquared(m.Right0, Vector3.Lerp(a.Right0, b.Right0, f)) > t2
                || Vector3.DistanceSquared(m.LeftInner, Vector3.Lerp(a.LeftInner, b.LeftInner, f)) > t2
                || Vector3.DistanceSquared(m.RightInner, Vector3.Lerp(a.RightInner, b.RightInner, f)) > t2
                || Vector3.DistanceSquared(m.Up, a.Up) > 1e-8f || Vector3.DistanceSquared(m.Right, a.Right) > 1e-8f) return false;
        }
        return true;
    }

    /// <summary>The road from sample a to sample b, <paramref name="from"/> to <paramref name="to"/> units along it.</summary>
    private void Run(in Edge a, in Edge b, float from, float to, float surface, Raylib_cs.Color tile, Raylib_cs.Color kerb, Raylib_cs.Color side)
    {
        var up = Vector3.Normalize(a.Up + b.Up);
        var right = Vector3.Normalize(a.Right + b.Right);
        float v0 = from / surface, v1 = to / surface;
        Quad(a.LeftInner, a.RightInner, b.RightInner, b.LeftInner, up, tile, new Vector2(0, v0), new Vector2(1, v0), new Vector2(1, v1), new Vector2(0, v1));
        var k0 = new Vector2(KerbU, from / (2 * KerbBlock));
        var k1 = new Vector2(KerbU, to / (2 * KerbBlock));
        Quad(a.Left, a.LeftInner, b.LeftInner, b.Left, up, kerb, k0, k0, k1, k1);
        Quad(a.RightInner, a.Right0, b.Right0, b.RightInner, up, kerb, k0, k0, k1, k1);
        var down0 = a.Up * Depth;
        var down1 = b.Up * Depth;
        Quad(a.Left - down0, a.Left, b.Left, b.Left - down1, -right, side);
        Quad(a.Right0, a.Right0 - down0, b.Right0 - down1, b.Right0, right, side);
    }

    /// <summary>A sample's edge points across the road: outer left, inner left (kerb to surface), inner right, outer right.</summary>
    private readonly struct Edge
    {
        public readonly Vector3 Left, LeftInner, RightInner, Right0, Up, Right;

        public Edge(in SplineSample s)
        {
            float half = Width * 0.5f * (s.Size > 0 ? s.Size : 1f);
            Right = s.Right;
            Up = s.Up;
            Left = s.Position - (Right * half);
            Right0 = s.Position + (Right * half);
            LeftInner = Left + (Right * StripeWidth);
            RightInner = Right0 - (Right * StripeWidth);
        }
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
