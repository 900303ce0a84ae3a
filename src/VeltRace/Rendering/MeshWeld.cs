using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>
/// Turns a mesh of loose triangles into one whose corners share vertices through an index list.
/// The library's generated spheres and cylinders repeat every corner for each triangle (a sphere of
/// 280 triangles has 840 vertices); a software renderer runs the vertex shader once per vertex it
/// is handed, so the same surface with each corner shaded once costs a fifth as much.
/// </summary>
internal static class MeshWeld
{
    /// <summary>A welded surface: the distinct corners and three indices a triangle.</summary>
    public readonly record struct Result(Vector3[] Positions, Vector3[] Normals, Vector2[] TexCoords, ushort[] Indices);

    /// <summary>
    /// Merges corners that agree exactly in position, normal and texture coordinates, so the
    /// surface looks the same. Throws when more distinct corners remain than 16-bit indices reach.
    /// </summary>
    public static Result Weld(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> texCoords)
    {
        var seen = new Dictionary<(Vector3, Vector3, Vector2), ushort>(positions.Length);
        var outPositions = new List<Vector3>(positions.Length);
        var outNormals = new List<Vector3>(positions.Length);
        var outTexCoords = new List<Vector2>(positions.Length);
        var indices = new ushort[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var key = (positions[i], normals[i], texCoords.IsEmpty ? Vector2.Zero : texCoords[i]);
            if (!seen.TryGetValue(key, out ushort index))
            {
                if (outPositions.Count > ushort.MaxValue) throw new InvalidOperationException($"A welded mesh keeps more than {ushort.MaxValue + 1} corners.");
                index = (ushort)outPositions.Count;
                seen.Add(key, index);
                outPositions.Add(key.Item1);
                outNormals.Add(key.Item2);
                outTexCoords.Add(key.Item3);
            }
            indices[i] = index;
        }
        return new Result([.. outPositions], [.. outNormals], [.. outTexCoords], indices);
    }

    /// <summary>Uploads an indexed copy of <paramref name="source"/> (a mesh without indices) and unloads the source.</summary>
    public static unsafe Mesh Indexed(Mesh source)
    {
        int n = source.VertexCount;
        var welded = Weld(new ReadOnlySpan<Vector3>(source.Vertices, n), new ReadOnlySpan<Vector3>(source.Normals, n),
            source.TexCoords is null ? default : new ReadOnlySpan<Vector2>(source.TexCoords, n));
        UnloadMesh(source);
        return Upload(welded);
    }

    /// <summary>Uploads an indexed surface as a mesh that raylib owns.</summary>
    public static unsafe Mesh Upload(in Result welded)
    {
        var mesh = new Mesh(welded.Positions.Length, welded.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        welded.Positions.CopyTo(mesh.VerticesAs<Vector3>());
        welded.Normals.CopyTo(mesh.NormalsAs<Vector3>());
        welded.TexCoords.CopyTo(mesh.TexCoordsAs<Vector2>());
        welded.Indices.CopyTo(mesh.IndicesAs<ushort>());
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
