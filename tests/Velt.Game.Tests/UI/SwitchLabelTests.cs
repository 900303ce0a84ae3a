/*
 * Covers SwitchLabel on two settings buttons, one tied to a PlaySound and one to a
 * HapticController. A click runs the toggle named in the button's OnClick, and the label's text is
 * read after the next frame.
 */
using GameAssets.Scripts;
using Velt.Engine;
using VeltFramework.Game.Sound;
using VeltFramework.Game.UI;

namespace Velt.Game.Tests.UI;

public sealed class SwitchLabelTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_settings_button_shows_whether_its_switch_is_on_and_follows_a_click()
    {
        Button sound = null!, vibration = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("feedback");
            var source = o.AddComponent<AudioSource>();
            var play = o.AddComponent<PlaySound>().With("source", source);
            var haptics = o.AddComponent<HapticController>();
            var b1 = s.CreateObject("sound");
            sound = b1.AddComponent<Button>();
            // The operation is bound by its name as a string, so renaming ToggleSound breaks this
            // at run time rather than at build time.
            sound.OnClick.Add(play, "ToggleSound");
            b1.AddComponent<SwitchLabel>().With("button", sound).With("sound", play).With("onText", "Sound: on").With("offText", "Sound: off");
            var b2 = s.CreateObject("vibration");
            vibration = b2.AddComponent<Button>();
            vibration.OnClick.Add(haptics, "ToggleHaptic");
            b2.AddComponent<SwitchLabel>().With("button", vibration).With("haptics", haptics).With("onText", "Vibration: on").With("offText", "Vibration: off");
        }));
        // The test has stored nothing yet, so both switches start on.
        Assert.Equal(("Sound: on", "Vibration: on"), (sound.Text, vibration.Text));

        sound.Click();
        vibration.Click();
        _f.Frames(1);
        Assert.Equal(("Sound: off", "Vibration: off"), (sound.Text, vibration.Text));
        // Both keys hold 1 while the labels read off: a stored 1 goes with the switched-off state,
        // despite the names of the keys.
        Assert.Equal((1, 1), (_f.Runtime.Settings.GetInt("sound-enabled"), _f.Runtime.Settings.GetInt("vibrate-enabled")));
        vibration.Click();
        _f.Frames(1);
        Assert.Equal("Vibration: on", vibration.Text);
    }
}
