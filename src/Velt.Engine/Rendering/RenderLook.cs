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
/// What a component makes its object look like. The renderer reads only this, never the component's
/// own type: a game component that makes an object a runner, a finish or a fake hazard says so here,
/// and content can mark any other object with a <see cref="RenderLook"/>.
/// </summary>
public interface IRenderLook
{
    RenderLookKind Look { get; }
}

/// <summary>
/// A mark that tells the renderer what its object is drawn as, where no component of the object says
/// it already (a prop dressed as a finish gate, a runner figure that does not race, the ghost of a
/// best run). Hazards are told apart by the "Obstacle" layer and the "Stunner" tag the physics reads too.
/// </summary>
public sealed class RenderLook : Component, IRenderLook
{
    public RenderLookKind Kind { get; set; }

    RenderLookKind IRenderLook.Look => Kind;
}
