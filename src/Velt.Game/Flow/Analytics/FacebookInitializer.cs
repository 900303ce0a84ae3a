using Velt.Engine;

namespace VeltFramework.Analytics;

/// <summary>
/// Starts the Facebook SDK when created and logs an app launch once it is up and on every return of
/// the application. The game needs one for the whole run: a start-up check makes it when the first
/// scene brings none.
/// </summary>
public sealed class FacebookInitializer : Component, IApplicationPause
{
    public const string ObjectName = "FBInitializer";

    /// <summary>
    /// Makes the "FBInitializer" object when no loaded scene holds a <see cref="FacebookInitializer"/>
    /// (enabled or not). It is kept across scene loads: the game scene is loaded anew for every race
    /// and this check runs only once, so an object in it would leave later races without one.
    /// </summary>
    [RunAfterFirstSceneLoad]
    public static void CheckFBAndCreateIfNeeded(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Exists(runtime)) return;
        runtime.Scenes.Kept.CreateObject(ObjectName).AddComponent<FacebookInitializer>();
    }

    private static bool Exists(EngineRuntime runtime)
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
        {
            if (HoldsOne(scene)) return true;
        }
        return HoldsOne(runtime.Scenes.Kept);
    }

    private static bool HoldsOne(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<FacebookInitializer>(includeInactive: true) is not null) return true;
        }
        return false;
    }

    protected override void OnCreated() => Runtime.Analytics.Facebook.Init(FBInitCallback);

    /// <summary>The SDK is done starting: an app launch is logged only when it did start.</summary>
    public void FBInitCallback()
    {
        var facebook = Runtime.Analytics.Facebook;
        if (facebook.IsInitialized) facebook.ActivateApp();
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused) return;
        var facebook = Runtime.Analytics.Facebook;
        if (facebook.IsInitialized) facebook.ActivateApp();
    }
}
