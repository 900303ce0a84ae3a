using Velt.Engine;

namespace VeltFramework.Game.Sound;

/// <summary>
/// Answers every move of the player on the screens with a sound: the focus moving, a button pressed
/// (its own sound: a press, a back or a switch), a slider stepped and the back key. They play
/// through <see cref="PlaySound"/>, so the sound switch mutes them, on the clips' bus (the interface).
/// </summary>
public sealed class InterfaceSounds : Component
{
    [Authored, Required] private PlaySound playSound = null!;
    [Authored] private AudioClip? focus;
    [Authored] private AudioClip? press;
    [Authored] private AudioClip? back;
    [Authored] private AudioClip? toggle;
    [Authored] private AudioClip? slider;
    private Action<Button>? onClick;
    private Action<ScreenControl>? onFocus;
    private Action<Slider>? onSlider;
    private Action? onBack;

    protected override void OnEnabled()
    {
        var screen = Runtime.Screen;
        screen.ButtonClicked += onClick ??= b => Play(b.Sound switch
        {
            ButtonSound.Back => back,
            ButtonSound.Switch => toggle,
            ButtonSound.None => null,
            _ => press,
        });
        screen.FocusMoved += onFocus ??= _ => Play(focus);
        screen.SliderStepped += onSlider ??= _ => Play(slider);
        screen.BackPressed += onBack ??= () => Play(back);
    }

    protected override void OnDisabled()
    {
        var screen = Runtime.Screen;
        screen.ButtonClicked -= onClick;
        screen.FocusMoved -= onFocus;
        screen.SliderStepped -= onSlider;
        screen.BackPressed -= onBack;
    }

    private void Play(AudioClip? clip)
    {
        if (clip is not null && IsAlive(playSound)) playSound.PlaySoundByClip(clip);
    }
}
