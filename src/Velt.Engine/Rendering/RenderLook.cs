namespace Velt.Engine;

/// <summary>What a marked object is drawn as.</summary>
public enum RenderLookKind
{
    /// <summary>Drawn by its mesh renderers alone.</summary>
    Scenery,
    /// <summary>A runner figure posed from the animator above it.</summary>
    Runner,
    /// <summary>The runner the player steers: the player's colours, the ring at its feet, the view follows it.</summary>
    PlayerRunner,
    /// <summary>A hazard that is sometimes passable: see-through while its collider lets runners through.</summary>
    FakeHazard,
    /// <summary>A finish gate standing on the bottom of the object's box collider.</summary>
    Finish,
    /// <summary>A see-through runner that touches nothing, such as the ghost of a best run.</summary>
    Ghost,
}

/// <summary>How solid a fake hazard looks now.</summary>
public enum SolidityLook
{
    Solid,
    Passable,
    /// <summary>Passable, about to turn solid: the renderer blinks it as a warning.</summary>
    TurningSolid,
}

/// <summary>
/// A component that knows more of its object's solidity than its collider shows (a warning before it
/// turns solid); the renderer asks it in place of the collider.
/// </summary>
public interface ISolidityLook
{
    SolidityLook Solidity { get; }
}

/// <summary>
/// Tells the renderer what its object is drawn as. Content sets it beside the component that makes
/// the object what it is (a runner, a finish); hazards are told apart by the "Obstacle" layer and the
/// "Stunner" tag the physics reads too.
/// </summary>
public sealed class RenderLook : Component
{
    public RenderLookKind Kind { get; set; }
}

/// <summary>
/// Marks a component type that is drawn right only when its object carries a <see cref="RenderLook"/>
/// of <see cref="Kind"/>; the content check reports an object that has the component without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DrawnAsAttribute(RenderLookKind kind) : Attribute
{
    public RenderLookKind Kind { get; } = kind;
}
