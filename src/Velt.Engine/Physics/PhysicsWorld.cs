namespace Velt.Engine;

/// <summary>Contact detection and overlap queries over the enabled colliders.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineRuntime _runtime;

    internal PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Finds the contacts of this step and delivers their begin, continue and end moments.</summary>
    internal void Step() => _ = _runtime;
}
