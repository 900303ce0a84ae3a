namespace Velt.Engine;

/// <summary>Advances the running tweens once per rendered frame on the game clock.</summary>
public sealed class TweenRunner
{
    private readonly EngineRuntime _runtime;

    internal TweenRunner(EngineRuntime runtime) => _runtime = runtime;

    internal void Advance(float deltaSeconds) => _ = (_runtime, deltaSeconds);
}
