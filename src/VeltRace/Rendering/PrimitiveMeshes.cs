using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The meshes every instanced primitive is drawn from, shared by the passes that draw batches.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[7];

    public PrimitiveMeshes()
    {
        _meshes[(int)MeshSlot.Cube] = GenMeshCube(1, 1, 1);
        _meshes[(int)MeshSlot.Sphere] = MeshWeld.Indexed(GenMeshSphere(0.5f, 10, 14));
        _meshes[(int)MeshSlot.Cylinder] = MeshWeld.Indexed(GenMeshCylinder(0.5f, 1f, 16));
        _meshes[(int)MeshSlot.Plane] = GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshSlot.LowBall] = MeshWeld.Upload(Icosphere.Build(0.5f, 1));
        _meshes[(int)MeshSlot.TinyBall] = MeshWeld.Upload(Icosphere.Build(0.5f, 0));
        _meshes[(int)MeshSlot.DepthCube] = MeshWeld.Upload(DepthCube());
    }

    /// <summary>The unit cube's eight corners and twelve outward-wound triangles; its normals point out of the corners.</summary>
    internal static MeshWeld.Result DepthCube()
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++) corners[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        // Each face as two triangles, counter-clockwise seen from outside.
        ushort[] indices =
        [
            0, 2, 3, 0, 3, 1, // -Z
            4, 5, 7, 4, 7, 6, // +Z
            0, 4, 6, 0, 6, 2, // -X
            1, 3, 7, 1, 7, 5, // +X
            0, 1, 5, 0, 5, 4, // -Y
            2, 6, 7, 2, 7, 3, // +Y
        ];
        var normals = new Vector3[8];
        for (int i = 0; i < 8; i++) normals[i] = Vector3.Normalize(corners[i]);
        return new MeshWeld.Result(corners, normals, new Vector2[8], indices);
    }

    public Mesh this[MeshSlot slot] => _meshes[(int)slot];

    public void Dispose()
    {
        foreach (var mesh in _meshes) UnloadMesh(mesh);
    }
}
