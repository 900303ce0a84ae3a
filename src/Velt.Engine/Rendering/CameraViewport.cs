namespace Velt.Engine;

/// <summary>
/// The part of the screen a camera's view fills. With a fixed aspect the view keeps that shape and
/// sits centred in the screen, with bars above and below (letterbox) or left and right (pillarbox);
/// without one it fills the screen. The window draws into this rectangle and pointer rays are made
/// through it, so what is pressed is what is seen.
/// </summary>
public static class CameraViewport
{
    /// <summary>
    /// The view's rectangle in whole pixels (y up from the bottom) on a screen of the given size;
    /// an <paramref name="aspect"/> (width over height) of 0 or less, or not a number, fills the screen.
    /// </summary>
    public static ScreenRect Fit(int screenWidth, int screenHeight, float aspect)
    {
        int width = Math.Max(1, screenWidth), height = Math.Max(1, screenHeight);
        if (!(aspect > 0) || float.IsInfinity(aspect)) return new ScreenRect(0, 0, width, height);
        float screenAspect = (float)width / height;
        if (aspect >= screenAspect)
        {
            float h = Math.Clamp(MathF.Round(width / aspect), 1, height);
            return new ScreenRect(0, MathF.Floor((height - h) / 2), width, h);
        }
        float w = Math.Clamp(MathF.Round(height * aspect), 1, width);
        return new ScreenRect(MathF.Floor((width - w) / 2), 0, w, height);
    }

    /// <summary>The rectangle <paramref name="camera"/> fills on <paramref name="screen"/>.</summary>
    public static ScreenRect Of(Camera camera, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(screen);
        return Fit(screen.Width, screen.Height, camera.Aspect);
    }
}
