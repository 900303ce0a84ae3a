namespace Velt.Engine;

/// <summary>Which space a position is given in: the world, or the local space of a scene object.</summary>
public enum Space
{
    World,
    Local,
}
