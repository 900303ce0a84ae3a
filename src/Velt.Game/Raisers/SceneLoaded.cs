using Velt.Engine;

namespace VeltFramework.EventRaisers.SceneEventRaisers
{
    /// <summary>A scene that has just loaded, and how: what <see cref="SceneLoaded"/> hands its callbacks.</summary>
    public readonly record struct LoadedScene(Scene Scene, SceneLoadMode Mode);

    /// <summary>
    /// Runs its callbacks, handed the scene and the load mode, each time a scene is loaded beside
    /// the open ones (as the game loads its levels) while the component is enabled. A scene loaded
    /// in place of the open ones is ignored. A component in the scene being loaded hears that load:
    /// its objects are enabled before the load is announced.
    /// </summary>
    public sealed class SceneLoaded : VeltFramework.EventRaisers.EventRaiser
    {
        [Authored] private Event? onHappened;
        private readonly Action<Scene, SceneLoadMode> onSceneLoaded;

        public SceneLoaded() => onSceneLoaded = OnSceneLoaded;

        /// <summary>The callback list taking the loaded scene and its mode.</summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "The callback list type that content names as the raiser's Event.")]
        public sealed class Event : CallbackList<LoadedScene>;

        private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
        {
            if (mode == SceneLoadMode.Additive) onHappened?.Invoke(new LoadedScene(scene, mode));
        }

        protected override void OnEnabled() => Runtime.Scenes.SceneLoaded += onSceneLoaded;

        protected override void OnDisabled() => Runtime.Scenes.SceneLoaded -= onSceneLoaded;
    }
}
