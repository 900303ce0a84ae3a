using static Raylib_cs.Raylib;

namespace VeltRace.Window;

/// <summary>
/// F11. Raylib switches the monitor's mode but keeps the window's own size, so a fullscreen window on
/// a larger display would still report (and lay out for) the old size: the window is sized to the
/// monitor first, and given back its windowed size when it leaves fullscreen. The layout reads the
/// size afresh every frame.
/// </summary>
internal sealed class Fullscreen
{
    private int _windowedWidth;
    private int _windowedHeight;

    public void Toggle()
    {
        if (!IsWindowFullscreen())
        {
            _windowedWidth = GetScreenWidth();
            _windowedHeight = GetScreenHeight();
            int monitor = GetCurrentMonitor();
            int width = GetMonitorWidth(monitor), height = GetMonitorHeight(monitor);
            if (width > 0 && height > 0) SetWindowSize(width, height);
            ToggleFullscreen();
        }
        else
        {
            ToggleFullscreen();
            if (_windowedWidth > 0 && _windowedHeight > 0) SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }
}
