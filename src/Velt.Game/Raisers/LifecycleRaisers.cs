using Velt.Engine;

namespace VeltFramework.EventRaisers
{
    /// <summary>Base of the components that turn a moment into an authored callback list.</summary>
    public abstract class EventRaiser : Component;

    /// <summary>Runs its callbacks when asked to, from another callback list or from code.</summary>
    public sealed class GameEventRaiser : EventRaiser
    {
        [Authored] private CallbackList? onHappened;

        public void Raise() => onHappened?.Invoke();
    }
}

namespace VeltFramework.EventRaisers.EngineCallbacks
{
    /// <summary>Runs its callbacks when the component is created.</summary>
    public sealed class AwakeRaiser : VeltFramework.EventRaisers.EventRaiser
    {
        [Authored] private CallbackList? onHappened;

        protected override void OnCreated() => onHappened?.Invoke();
    }

    /// <summary>Runs its callbacks when the component is first enabled, before its first frame: a scene's start-up.</summary>
    public sealed class StartRaiser : VeltFramework.EventRaisers.EventRaiser
    {
        [Authored] private CallbackList? onHappened;

        protected override void OnFirstEnabled() => onHappened?.Invoke();
    }

    /// <summary>Runs its callbacks every time the component is enabled.</summary>
    public sealed class OnEnableRaiser : VeltFramework.EventRaisers.EventRaiser
    {
        [Authored] private CallbackList? onHappened;

        protected override void OnEnabled() => onHappened?.Invoke();
    }

    /// <summary>Runs its callbacks every time the component is disabled.</summary>
    public sealed class OnDisableRaiser : VeltFramework.EventRaisers.EventRaiser
    {
        [Authored] private CallbackList? onHappened;

        protected override void OnDisabled() => onHappened?.Invoke();
    }
}

namespace Game.Utilities
{
    /// <summary>Runs its callbacks once, a delay after it is first enabled; disabling does not cancel it.</summary>
    public sealed class StartAfter : Component
    {
        [Authored] private float delay;
        [Authored] private CallbackList? callbackList;

        protected override void OnFirstEnabled() =>
            Runtime.DelayedCalls.Schedule(this, delay, static c => ((StartAfter)c).callbackList?.Invoke());
    }
}
