using Velt.Engine;

namespace VeltFramework.Game.Input
{
    /// <summary>
    /// Runs its callbacks when a finger (the mouse button or a touch) goes down on its object: the
    /// nearest collider under the pointer, seen through the main camera, triggers included, is one of
    /// the object's own. A collider nearer the camera hides the ones behind it.
    /// </summary>
    public sealed class OnClick : Component
    {
        [Authored] private CallbackList? onClicked;
        private readonly Action<Finger> onFingerDown;

        public OnClick() => onFingerDown = OnFingerDown;

        private void OnFingerDown(Finger finger)
        {
            if (!IsActiveAndEnabled) return;
            if (Runtime.Physics.RaycastFromScreen(finger.ScreenPosition, PhysicsLayers.AllLayers, out var hit)
                && ReferenceEquals(hit.SceneObject, SceneObject))
                onClicked?.Invoke();
        }

        protected override void OnEnabled() => Runtime.Input.FingerDown += onFingerDown;

        protected override void OnDisabled() => Runtime.Input.FingerDown -= onFingerDown;
    }
}
