using System.Numerics;

namespace VeltRace.Rendering;

/// <summary>
/// A ball of even triangles made by splitting an icosahedron's faces and pushing the new corners
/// out to the sphere, with smooth normals. Once split it has 80 triangles, where the library's
/// ball of the same roundness has 280 (crowded at its poles): a software renderer pays for every
/// triangle it sets up, and a runner's head, a few dozen pixels across, looks no different.
/// </summary>
internal static class Icosphere
{
    /// <summary>A ball of <paramref name="radius"/> about the origin; each split multiplies the 20 faces by four.</summary>
    public static MeshWeld.Result Build(float radius, int splits)
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var corners = new List<Vector3>
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        for (int i = 0; i < corners.Count; i++) corners[i] = Vector3.Normalize(corners[i]);
        var faces = new List<(int A, int B, int C)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < splits; s++)
        {
            var middles = new Dictionary<(int, int), int>();
            var split = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Middle(a, b), bc = Middle(b, c), ca = Middle(c, a);
                split.Add((a, ab, ca));
                split.Add((b, bc, ab));
                split.Add((c, ca, bc));
                split.Add((ab, bc, ca));
            }
            faces = split;

            int Middle(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (middles.TryGetValue(key, out int at)) return at;
                corners.Add(Vector3.Normalize(corners[a] + corners[b]));
                middles.Add(key, corners.Count - 1);
                return corners.Count - 1;
            }
        }

        var positions = new Vector3[corners.Count];
        for (int i = 0; i < corners.Count; i++) positions[i] = corners[i] * radius;
        var indices = new ushort[faces.Count * 3];
        for (int f = 0; f < faces.Count; f++)
        {
            var (a, b, c) = faces[f];
            // Counter-clockwise seen from outside, the side the renderer keeps.
            if (Vector3.Dot(Vector3.Cross(corners[b] - corners[a], corners[c] - corners[a]), corners[a]) < 0) (b, c) = (c, b);
            indices[f * 3] = (ushort)a;
            indices[(f * 3) + 1] = (ushort)b;
            indices[(f * 3) + 2] = (ushort)c;
        }
        return new MeshWeld.Result(positions, [.. corners], new Vector2[corners.Count], indices);
    }
}
