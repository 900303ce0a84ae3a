using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider takes part in contacts and queries while
/// it is enabled and its object is active; its shape is given in the object's local space and follows
/// the object's world transform (position, rotation and scale).
/// </summary>
public abstract class Collider : Component
{
    // Set by the physics world while registered: index in its collider list, and an id that is new
    // for each enabled period, so a collider that is disabled and enabled again starts fresh contacts.
    internal int slot = -1;
    internal int contactId;
    internal WorldShape shape;
    // The world shape is rebuilt only after the transform (or one above it) or the shape's own
    // fields changed; the physics world hears of both (see PhysicsWorld.NoteMoved).
    internal bool shapeStale = true;
    // In its layer's sweep list (PhysicsWorld): cleared when disabled, so a stale entry is dropped.
    internal bool swept;
    // The physics step whose moved list holds it (see PhysicsWorld.NoteMoved).
    internal int movedStamp;
    // Its id in the sweep lists' bounds array while it has an entry there, else -1.
    internal int sweepId = -1;
    private Vector3 _center;

    private bool _isTrigger;

    /// <summary>A trigger reports overlaps; a solid collider reports collisions.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Its contacts change kind: the physics world must look at it afresh, as after a move.
            ShapeChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    private protected void ShapeChanged()
    {
        shapeStale = true;
        if (slot >= 0) Runtime.Physics.NoteMoved(SceneObject);
    }

    /// <summary>World axis-aligned bounds as of the last physics step or query that saw this collider.</summary>
    public Vector3 BoundsMin => shape.Min;

    public Vector3 BoundsMax => shape.Max;

    internal void UpdateShape()
    {
        if (!shapeStale) return;
        var world = Transform.LocalToWorld;
        BuildShape(world, out shape);
        shapeStale = false;
    }

    private protected abstract void BuildShape(in Matrix4x4 world, out WorldShape result);

    /// <summary>The world images of the local X, Y and Z axes: unit directions and scale factors.</summary>
    private protected static void Axes(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 scale)
    {
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
        scale = new Vector3(x.Length(), y.Length(), z.Length());
        x = scale.X > 1e-12f ? x / scale.X : Vector3.UnitX;
        y = scale.Y > 1e-12f ? y / scale.Y : Vector3.UnitY;
        z = scale.Z > 1e-12f ? z / scale.Z : Vector3.UnitZ;
    }
}

/// <summary>An oriented box: <see cref="Size"/> is its full size along the local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void BuildShape(in Matrix4x4 world, out WorldShape result)
    {
        Axes(world, out var x, out var y, out var z, out var scale);
        var center = Vector3.Transform(Center, world);
        result = WorldShape.Box(center, x, y, z, Vector3.Abs(Size) * 0.5f * scale);
    }
}

/// <summary>A sphere; under uneven scale it takes the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void BuildShape(in Matrix4x4 world, out WorldShape result)
    {
        Axes(world, out _, out _, out _, out var scale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        result = WorldShape.Sphere(Vector3.Transform(Center, world), MathF.Abs(Radius) * s);
    }
}

/// <summary>
/// A capsule along one local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z). <see cref="Height"/>
/// is its full length including the rounded ends; a height below twice the radius gives a sphere.
/// The radius takes the larger scale of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private int _direction = 1;
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 2);
            _direction = value;
            ShapeChanged();
        }
    }

    private protected override void BuildShape(in Matrix4x4 world, out WorldShape result)
    {
        Axes(world, out var x, out var y, out var z, out var scale);
        Vector3 axis;
        float along, across;
        switch (_direction)
        {
            case 0: axis = x; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: axis = z; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: axis = y; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float radius = MathF.Abs(Radius) * across;
        float halfSegment = MathF.Max(0, MathF.Abs(Height) * along * 0.5f - radius);
        var center = Vector3.Transform(Center, world);
        result = WorldShape.Capsule(center - axis * halfSegment, center + axis * halfSegment, radius);
    }
}
