using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// What a solid contact hands to each side: the other collider and its object, and where the two
/// touch. A value, so a copy kept for later still describes the contact as it was.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider collider, Collider thisCollider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        ThisCollider = thisCollider;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other side's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>A world point where the shapes touch (inside both when they overlap deeply).</summary>
    public Vector3 Point { get; }

    /// <summary>
    /// Unit world direction from the other collider towards the receiving one: the way the receiver
    /// would be pushed out. The two sides of a contact get opposite normals.
    /// </summary>
    public Vector3 Normal { get; }

    public override string ToString() => $"Collision with {Collider}";
}
