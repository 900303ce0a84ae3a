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

    /// <summary>A ball of a few even triangles, for small balls: runners' heads away from the eye and in the shadow pass.</summary>
    LowBall,

    /// <summary>The twenty-sided ball, for balls a dozen pixels or texels across: far heads and their shadows.</summary>
    TinyBall,

    /// <summary>
    /// A cube of eight shared corners without normals, for depth only: the shadow pass draws every
    /// cube with it (a lit cube needs its 24 corners for flat faces).
    /// </summary>
    DepthCube,
}

/// <summary>
/// World matrices gathered per mesh and colour, so that each bucket goes to the GPU as one
/// instanced draw. Buckets and their arrays stay from frame to frame; only growth allocates.
/// Matrices are stored transposed, the way raylib reads them. With volumes set, an instance goes
/// only into the passes that can see it: the lit pass when it is in the view, the shadow pass when
/// it casts a shadow into the shadow map's box. What casts is also kept as spheres, so a receiver
/// can tell whether any shadow can reach it (<see cref="ShadowCanLand"/>).
/// </summary>
internal sealed class InstanceBatches
{
    internal sealed class Bucket(MeshSlot mesh, ColorRgba color, bool castShadows, SurfaceLook look, bool faded)
    {
        public MeshSlot Mesh { get; } = mesh;
        public ColorRgba Color { get; } = color;
        public bool CastShadows { get; } = castShadows;
        public SurfaceLook Look { get; } = look;

        /// <summary>Stands between the eye and the player's runner: drawn see-through with the ghosts.</summary>
        public bool Faded { get; } = faded;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;
        public Matrix4x4[] ShadowTransforms = new Matrix4x4[16];
        public int ShadowCount;
    }

    /// <summary>How far each mesh reaches from its origin at scale 1: a cylinder stands from its origin up to 1.</summary>
    private static readonly float[] Reach = [0.87f, 0.5f, 1.12f, 0.71f, 0.5f, 0.5f, 0.87f];

    private ViewVolume? _view;
    private ViewVolume? _shadow;

    private readonly List<Bucket> _buckets = new(32);
    // Spheres around what was added to the shadow pass this frame: xyz the centre, w the radius.
    private Vector4[] _casters = new Vector4[64];
    private int _casterCount;
    private readonly SightLines _sight = new();

    /// <summary>
    /// Whether what is added now fades where it stands between the eye and the player's runner or
    /// about to brush the eye (the world and its effects do; the runners themselves do not).
    /// </summary>
    public bool FadeOccluders { get; set; }

    /// <summary>
    /// Instances faded since the last <see cref="Clear"/> because they stood between the eye and the
    /// player's runner (what only brushes the eye fades too, without being counted here).
    /// </summary>
    public int FadedCount { get; private set; }

    public int BucketCount => _buckets.Count;

    public Bucket this[int index] => _buckets[index];

    /// <summary>Instances added since the last <see cref="Clear"/>.</summary>
    public int InstanceCount { get; private set; }

    /// <summary>Empties the buckets; <paramref name="view"/> and <paramref name="shadow"/> (null: everywhere) say what the passes can see.</summary>
    public void Clear(ViewVolume? view = null, ViewVolume? shadow = null)
    {
        for (int i = 0; i < _buckets.Count; i++) _buckets[i].Count = _buckets[i].ShadowCount = 0;
        InstanceCount = 0;
        _casterCount = 0;
        FadedCount = 0;
        FadeOccluders = false;
        _sight.Clear();
        _view = view;
        _shadow = shadow;
    }

    /// <summary>Sets the lines from the eye to the player's runner that nothing solid may cover.</summary>
    public void SetSightLines(Vector3 eye, Vector3 feet, float height) => _sight.Set(eye, feet, height);

    /// <summary>Whether a sphere is seen by the lit pass, or by the shadow pass when it casts a shadow.</summary>
    public bool IsSeen(Vector3 centre, float radius, bool castShadows) =>
        InView(centre, radius) || (castShadows && InShadow(centre, radius));

    /// <summary>
    /// Adds an instance to the passes that see it; <paramref name="shadowMesh"/>, when given, is what
    /// it is drawn with in the shadow pass (a coarser mesh where a shadow a few texels wide cannot show
    /// the difference). Shadows of another mesh go into colourless buckets of their own: depth has no
    /// colour, so all of one mesh's go out in one draw.
    /// </summary>
    public void Add(MeshSlot mesh, ColorRgba color, in Matrix4x4 world, bool castShadows = true, SurfaceLook look = SurfaceLook.Plain, MeshSlot? shadowMesh = null)
    {
        var centre = world.Translation;
        float radius = Reach[(int)mesh] * LargestScale(world);
        bool lit = InView(centre, radius);
        bool shadow = castShadows && InShadow(centre, radius);
        if (!lit && !shadow) return;
        var transposed = Matrix4x4.Transpose(world);
        bool fades = lit && FadeOccluders && look != SurfaceLook.Ghost && mesh != MeshSlot.Plane;
        bool covers = fades && _sight.Blocked(world, centre, radius, mesh == MeshSlot.Cylinder);
        bool faded = covers || (fades && _sight.NearEye(centre, radius));
        if (covers) FadedCount++;
        var bucket = Find(mesh, color, castShadows, look, faded);
        if (lit)
        {
            if (bucket.Count == bucket.Transforms.Length) Array.Resize(ref bucket.Transforms, bucket.Transforms.Length * 2);
            bucket.Transforms[bucket.Count++] = transposed;
            InstanceCount++;
        }
        if (shadow)
        {
            var cast = shadowMesh ?? (mesh == MeshSlot.Cube ? MeshSlot.DepthCube : mesh);
            if (cast != mesh) bucket = Find(cast, default, true, SurfaceLook.Plain, false);
            AddShadow(bucket, transposed);
            AddCaster(centre, radius);
        }
    }

    /// <summary>An instance that only casts a shadow (a coarser stand-in for a figure drawn in full), when it lands in the map.</summary>
    public void AddShadow(MeshSlot mesh, in Matrix4x4 world)
    {
        float radius = Reach[(int)mesh] * LargestScale(world);
        if (!InShadow(world.Translation, radius)) return;
        AddShadow(Find(mesh, default, true, SurfaceLook.Plain, false), Matrix4x4.Transpose(world));
        AddCaster(world.Translation, radius);
    }

    private void AddCaster(Vector3 centre, float radius)
    {
        if (_casterCount == _casters.Length) Array.Resize(ref _casters, _casters.Length * 2);
        _casters[_casterCount++] = new Vector4(centre, radius);
    }

    /// <summary>
    /// Whether a shadow of something in the shadow pass can fall within the sphere: whether any
    /// caster's sphere, carried away from the sun along <paramref name="lightDirection"/>, comes
    /// within <paramref name="margin"/> of it. Where none does, the map holds no shadow to read.
    /// </summary>
    public bool ShadowCanLand(Vector3 centre, float radius, Vector3 lightDirection, float margin)
    {
        for (int i = 0; i < _casterCount; i++)
        {
            var c = _casters[i];
            var from = new Vector3(c.X, c.Y, c.Z);
            var toward = centre - from;
            float along = MathF.Max(Vector3.Dot(toward, lightDirection), 0f);
            float reach = c.W + radius + margin;
            if (Vector3.DistanceSquared(toward, lightDirection * along) <= reach * reach) return true;
        }
        return false;
    }

    private static void AddShadow(Bucket bucket, in Matrix4x4 transposed)
    {
        if (bucket.ShadowCount == bucket.ShadowTransforms.Length) Array.Resize(ref bucket.ShadowTransforms, bucket.ShadowTransforms.Length * 2);
        bucket.ShadowTransforms[bucket.ShadowCount++] = transposed;
    }

    private static float LargestScale(in Matrix4x4 world) =>
        MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    private bool InView(Vector3 centre, float radius) => _view is not { } v || v.Touches(centre, radius);

    private bool InShadow(Vector3 centre, float radius) => _shadow is not { } s || s.Touches(centre, radius);

    private Bucket Find(MeshSlot mesh, ColorRgba color, bool castShadows, SurfaceLook look, bool faded)
    {
        for (int i = 0; i < _buckets.Count; i++)
        {
            var b = _buckets[i];
            if (b.Mesh == mesh && b.CastShadows == castShadows && b.Look == look && b.Faded == faded && b.Color == color) return b;
        }
        // Colours that stop being used leave their bucket empty; drop empties before the list grows large.
        if (_buckets.Count >= 64) _buckets.RemoveAll(static b => b.Count == 0 && b.ShadowCount == 0);
        var added = new Bucket(mesh, color, castShadows, look, faded);
        _buckets.Add(added);
        return added;
    }
}
