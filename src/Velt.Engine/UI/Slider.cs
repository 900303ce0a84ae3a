namespace Velt.Engine;

/// <summary>
/// A value from 0 to 1 on a screen panel, drawn as a track filled up to a knob under its label and
/// percentage. The player drags it with the pointer, or steps it with Left and Right while it has
/// the focus; every change the player makes lands on a step and runs the authored callbacks with
/// the new value. Setting <see cref="Value"/> from code (to show what is stored) runs nothing.
/// </summary>
public sealed class Slider : ScreenControl
{
    private float _value;

    /// <summary>The label shown above the track, left; the percentage goes on the right.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The value, kept from 0 to 1; set here it runs no callbacks and keeps off-step values as they are.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>How far one key or pad step moves it, and the grid a drag lands on.</summary>
    [AuthoredRange(0.01, 1)]
    public float Step { get; set; } = 0.1f;

    /// <summary>The colour of the filled part of the track and of the knob's rim.</summary>
    public ColorRgba Fill { get; set; } = ColorRgba.FromBytes(47, 128, 237);

    /// <summary>Runs with the new value after each change the player makes.</summary>
    public CallbackList<float> OnValueChanged { get; set; } = new();

    /// <summary>The player's change: put on the nearest step (the ends always count), and the callbacks run when it moved.</summary>
    public void SetValue(float value)
    {
        if (!IsUsable || !float.IsFinite(value)) return;
        float v = Snap(Math.Clamp(value, 0f, 1f));
        if (v == _value) return;
        _value = v;
        Runtime.Screen.RaiseSliderStepped(this);
        OnValueChanged.Invoke(v);
    }

    /// <summary>Moves <paramref name="steps"/> steps up (or down when negative) to the next steps of the grid, as Left and Right do.</summary>
    public void StepBy(int steps)
    {
        if (steps == 0 || !(Step > 0)) return;
        // From a value between steps the first step goes to the neighbouring step in that direction, not past it.
        float at = _value / Step;
        float from = steps > 0 ? MathF.Floor(at + 1e-3f) : MathF.Ceiling(at - 1e-3f);
        SetValue(Math.Clamp((from + steps) * Step, 0f, 1f));
    }

    /// <summary>The pointer at <paramref name="x"/> over a slider lying in <paramref name="rect"/>: sets the value under it.</summary>
    public void SetValueAt(ScreenRect rect, float x) => SetValue(ValueAt(rect, x));

    /// <summary>Where the track runs inside the slider's rectangle: inset from both sides so that the knob fits at either end.</summary>
    public static (float Left, float Right) TrackSpan(ScreenRect rect)
    {
        float inset = MathF.Min(rect.Width / 4f, rect.Height * 0.35f);
        return (rect.X + inset, rect.XMax - inset);
    }

    /// <summary>The value under a pointer at <paramref name="x"/>: 0 at the track's left end and before it, 1 at its right end and past it.</summary>
    public static float ValueAt(ScreenRect rect, float x)
    {
        var (left, right) = TrackSpan(rect);
        return right > left ? Math.Clamp((x - left) / (right - left), 0f, 1f) : 0f;
    }

    private float Snap(float v)
    {
        if (!(Step > 0)) return v;
        float snapped = MathF.Min(1f, MathF.Round(v / Step) * Step);
        // A step that does not divide 1 still lets the player reach the top.
        return 1f - v < MathF.Abs(v - snapped) ? 1f : snapped;
    }
}
