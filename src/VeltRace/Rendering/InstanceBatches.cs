using System.Numerics;
using Velt.Engine;

namespace VeltRace.Rendering;

/// <summary>The meshes every primitive look is drawn from.</summary>
internal enum MeshSlot
{
    Cube,
    Sphere,
    Cylinder,
    Plane,
}

/// <summary>
/// World matrices gathered per mesh and colour, so that each bucket goes to the GPU as one
/// instanced draw. Buckets and their arrays stay from frame to frame; only growth allocates.
/// Matrices are stored transposed, the way raylib reads them.
/// </summary>
internal sealed class InstanceBatches
{
    internal sealed class Bucket(MeshSlot mesh, ColorRgba color, bool castShadows, SurfaceLook look)
    {
        public MeshSlot Mesh { get; } = mesh;
        public ColorRgba Color { get; } = color;
        public bool CastShadows { get; } = castShadows;
        public SurfaceLook Look { get; } = look;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
    }

    private readonly List<Bucket> _buckets = new(32);

    public int BucketCount => _buckets.Count;

    public Bucket this[int index] => _buckets[index];

    /// <summary>Instances added since the last <see cref="Clear"/>.</summary>
    public int InstanceCount { get; private set; }

    public void Clear()
    {
        for (int i = 0; i < _buckets.Count; i++) _buckets[i].Count = 0;
        InstanceCount = 0;
    }

    public void Add(MeshSlot mesh, ColorRgba color, in Matrix4x4 world, bool castShadows = true, SurfaceLook look = SurfaceLook.Plain)
    {
        var bucket = Find(mesh, color, castShadows, look);
        if (bucket.Count == bucket.Transforms.Length) Array.Resize(ref bucket.Transforms, bucket.Transforms.Length * 2);
        bucket.Transforms[bucket.Count++] = Matrix4x4.Transpose(world);
        InstanceCount++;
    }

    private Bucket Find(MeshSlot mesh, ColorRgba color, bool castShadows, SurfaceLook look)
    {
        for (int i = 0; i < _buckets.Count; i++)
        {
            var b = _buckets[i];
            if (b.Mesh == mesh && b.CastShadows == castShadows && b.Look == look && b.Color == color) return b;
        }
        // Colours that stop being used leave their bucket empty; drop empties before the list grows large.
        if (_buckets.Count >= 64) _buckets.RemoveAll(static b => b.Count == 0);
        var added = new Bucket(mesh, color, castShadows, look);
        _buckets.Add(added);
        return added;
    }
}
