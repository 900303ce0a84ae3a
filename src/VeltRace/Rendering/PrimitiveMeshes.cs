using Raylib_cs;
using static Raylib_cs.Raylib;

namespace VeltRace.Rendering;

/// <summary>The meshes every instanced primitive is drawn from, shared by the passes that draw batches.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[5];

    public PrimitiveMeshes()
    {
        _meshes[(int)MeshSlot.Cube] = GenMeshCube(1, 1, 1);
        _meshes[(int)MeshSlot.Sphere] = MeshWeld.Indexed(GenMeshSphere(0.5f, 10, 14));
        _meshes[(int)MeshSlot.Cylinder] = MeshWeld.Indexed(GenMeshCylinder(0.5f, 1f, 16));
        _meshes[(int)MeshSlot.Plane] = GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)MeshSlot.LowBall] = MeshWeld.Upload(Icosphere.Build(0.5f, 1));
    }

    public Mesh this[MeshSlot slot] => _meshes[(int)slot];

    public void Dispose()
    {
        foreach (var mesh in _meshes) UnloadMesh(mesh);
    }
}
