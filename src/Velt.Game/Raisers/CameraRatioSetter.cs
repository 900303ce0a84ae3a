using Tessera;
using Velt.Engine;

namespace VeltFramework.Game.AspectSetter;

/// <summary>
/// Sets its camera's aspect (width over height) from a shared variable once, when created; later
/// changes of the variable do not reach the camera. An aspect of 0 keeps the window's own.
/// Without an authored camera it uses the camera on its own object.
/// </summary>
public sealed class CameraAspectSetter : Component
{
    [Authored] private FloatVariable? aspect;
    [Authored] private Camera? camera;

    protected override void OnCreated()
    {
        camera ??= GetComponent<Camera>();
        camera!.Aspect = aspect!.Value;
    }
}
