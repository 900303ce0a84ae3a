/*
 * Checks that CameraAspectSetter gives its variable's value to the Camera on the same object while
 * the scene loads.
 */
using Tessera;
using Velt.Engine;
using VeltFramework.Game.AspectSetter;

namespace Velt.Game.Tests.Raisers;

public sealed class CameraRatioSetterTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_camera_on_the_same_object_takes_the_aspect_once_when_created()
    {
        var aspect = new FloatVariable().With("_value", 0.5f);
        Camera camera = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("camera");
            camera = o.AddComponent<Camera>();
            o.AddComponent<CameraAspectSetter>().With("aspect", aspect);
        }));
        Assert.Equal(0.5f, camera.Aspect);
        // No frame has run before the first check. A setter that copied the variable per frame
        // would show 2 after this one.
        aspect.Value = 2f;
        _f.Frames(1);
        Assert.Equal(0.5f, camera.Aspect);
    }
}
