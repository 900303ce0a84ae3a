using Velt.Engine;

/// <summary>Silences the engine's log once the first scene has loaded.</summary>
public static class LogController
{
    [RunAfterFirstSceneLoad]
    public static void SetupLogging(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var log = runtime.Log;
        log.Info("Setting up logs");
        log.Enabled = false;
    }
}

/// <summary>Lists other data assets; nothing in the game reads it.</summary>
public sealed class Managers : DataAsset
{
    [Velt.Engine.Authored] private DataAsset[] managers = [];

    public DataAsset[] GetManagers() => managers;
}
