namespace Velt.Engine;

/// <summary>Base of the box, sphere and capsule colliders.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps; a solid collider reports collisions.</summary>
    public bool IsTrigger { get; set; }
}
