namespace VeltRace.Rendering;

/// <summary>
/// The view's depth kept without a full clear each frame, on a software renderer where that clear is
/// a fill of every pixel: frames take turns at the near half of the depth range (nearest 0, test
/// less-or-equal) and the far half drawn the other way (nearest 1, test greater-or-equal). Whatever
/// the last frame left lies wholly behind everything the next one draws, so it needs no clearing,
/// as long as every pixel of the view was written in the last frame (the water and what stands on
/// it below the sky's rows; the sky's rows cleared to 0.5, behind both halves). Anything else that
/// clears depth in the window (a preview's room) calls <see cref="Spoil"/>, and the next frame
/// clears all of it.
/// </summary>
internal sealed class DepthHalves
{
    /// <summary>Where both halves meet: behind everything either of them draws.</summary>
    public const double Middle = 0.5;

    private static bool s_spoilt = true;
    private int _width = -1, _height = -1;
    private bool _far;
    private bool _armed;

    /// <param name="on">Whether to take turns at all (false: each frame clears and tests depth as usual).</param>
    public DepthHalves(bool on) => On = on;

    public bool On { get; }

    /// <summary>Whether this frame's half is the far one, drawn with the test reversed.</summary>
    public bool Far => _far;

    /// <summary>Depth in the window was cleared or drawn outside the turns: the next frame clears all of it.</summary>
    public static void Spoil() => s_spoilt = true;

    /// <summary>
    /// Starts a frame that takes its turn in a <paramref name="width"/> × <paramref name="height"/>
    /// framebuffer; true when the whole depth buffer must be cleared to <see cref="Middle"/> first
    /// (the first frame, a new size, or depth spoilt since the last turn).
    /// </summary>
    public bool Begin(int width, int height)
    {
        bool clear = s_spoilt || !_armed || width != _width || height != _height;
        s_spoilt = false;
        _armed = true;
        _width = width;
        _height = height;
        _far = !_far;
        return clear;
    }

    /// <summary>A frame that cleared depth the usual way: the next turn starts from a full clear.</summary>
    public void Skip() => _armed = false;

    /// <summary>Sets this frame's half and test for the 3D view.</summary>
    public void Apply()
    {
        if (!_armed) return;
        if (_far)
        {
            GlClear.DepthRange(1.0, Middle);
            GlClear.DepthFunc(GlClear.GreaterOrEqual);
        }
        else
        {
            GlClear.DepthRange(0.0, Middle);
            GlClear.DepthFunc(GlClear.LessOrEqual);
        }
    }

    /// <summary>Puts the usual range and test back, for everything drawn after the view.</summary>
    public void Restore()
    {
        if (!_armed) return;
        GlClear.DepthRange(0.0, 1.0);
        GlClear.DepthFunc(GlClear.LessOrEqual);
    }
}
