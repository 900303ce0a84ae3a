using System.Numerics;

namespace Velt.Engine;

/// <summary>A rectangle in screen pixels: x and y of its lower-left corner (y counts up from the bottom), width and height.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;
}

/// <summary>
/// The screen the game is shown on: its size in pixels and the safe area free of cut-outs. The host
/// writes them every frame; headless runs keep a 1280 × 720 screen whose safe area is all of it.
/// </summary>
public sealed class ScreenInfo
{
    private ScreenRect? _safeArea;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>The safe area; the whole screen unless a platform (or a simulation) reports less.</summary>
    public ScreenRect SafeArea => _safeArea ?? new ScreenRect(0, 0, Width, Height);

    /// <summary>A button is about to run its callbacks because it was clicked: who records input listens here.</summary>
    public event Action<Button>? ButtonClicked;

    internal void RaiseClicked(Button button) => ButtonClicked?.Invoke(button);

    /// <summary>A short notice for the player, shown by the host for a few seconds; headless runs ignore it.</summary>
    public event Action<string>? NoticeShown;

    public void ShowNotice(string text) => NoticeShown?.Invoke(text);

    /// <summary>The one focus of keys and gamepads moved to another control.</summary>
    public event Action<ScreenControl>? FocusMoved;

    /// <summary>The player moved a slider to another step.</summary>
    public event Action<Slider>? SliderStepped;

    /// <summary>The player's back key or button closed a screen.</summary>
    public event Action? BackPressed;

    /// <summary>The host's focus moved to <paramref name="control"/>.</summary>
    public void RaiseFocusMoved(ScreenControl control) => FocusMoved?.Invoke(control);

    /// <summary>The host's back key or button did something.</summary>
    public void RaiseBack() => BackPressed?.Invoke();

    internal void RaiseSliderStepped(Slider slider) => SliderStepped?.Invoke(slider);

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    /// <summary>Sets the safe area, or with null makes it the whole screen again.</summary>
    public void SetSafeArea(ScreenRect? area) => _safeArea = area;
}
