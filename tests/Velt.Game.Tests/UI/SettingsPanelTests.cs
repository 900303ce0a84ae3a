/*
 * Drives a settings panel wired to four volume sliders and eight switch buttons, and checks that
 * the stored settings, the button texts and colours and the sliders agree. The constructor creates
 * the panel before the sliders, since each slider's change event is bound to a panel method by
 * name. A slider step therefore goes through the panel into the settings, while other tests call
 * the panel's methods directly. Stored values are read straight back, but texts, colours, slider
 * positions and the source's mute are read after a frame has run.
 */
using Velt.Engine;
using VeltFramework.Game.Sound;
using VeltFramework.Game.UI;

namespace Velt.Game.Tests.UI;

public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// The two fills a switch button may have. Tests compare them exactly, so a change of the
    /// panel's colours must be made here too.
    /// </summary>
    private static readonly ColorRgba On = ColorRgba.FromBytes(39, 174, 96);
    private static readonly ColorRgba Off = ColorRgba.FromBytes(110, 110, 120);

    private readonly GameFixture _f = new();
    private readonly Dictionary<string, Button> _buttons = [];
    private SettingsPanel _panel = null!;
    private Slider _master = null!;
    private Slider _effects = null!;
    private Slider _music = null!;
    private Slider _interface = null!;
    private AudioSource _source = null!;

    public SettingsPanelTests()
    {
        _f.Load(new CodeScene("Game", s =>
        {
            var sound = s.CreateObject("sound");
            _source = sound.AddComponent<AudioSource>();
            var play = sound.AddComponent<PlaySound>().With("source", _source);
            var screen = s.CreateObject("settings");
            _panel = screen.AddComponent<SettingsPanel>();
            _master = AddSlider(s, screen, nameof(SettingsPanel.SetMasterVolume));
            _effects = AddSlider(s, screen, nameof(SettingsPanel.SetEffectsVolume));
            _music = AddSlider(s, screen, nameof(SettingsPanel.SetMusicVolume));
            _interface = AddSlider(s, screen, nameof(SettingsPanel.SetInterfaceVolume));
            _panel.With("masterVolume", _master).With("effectsVolume", _effects).With("musicVolume", _music).With("interfaceVolume", _interface).With("sound", play);
            // Each name serves three times: as the panel field to fill, as the object's name and
            // as the key in the button table. The switch test's button column must use these same
            // names.
            foreach (var field in new[] { "masterMute", "effectsMute", "musicMute", "interfaceMute", "runMode", "motion", "contrast", "ghost" })
            {
                var o = s.CreateObject(field, screen.Transform);
                // The switch test reads its colour from this rectangle, so each button needs one
                // beside it.
                o.AddComponent<PanelRect>();
                _buttons[field] = o.AddComponent<Button>();
                _panel.With(field, _buttons[field]);
            }
        }));
        _f.Frames(1);
    }

    /// <summary>
    /// Needs the panel field to be set already, because the event is bound to that instance. The
    /// operation name must be that of the panel method which takes the slider's value.
    /// </summary>
    private Slider AddSlider(Scene s, SceneObject screen, string operation)
    {
        var slider = s.CreateObject(operation, screen.Transform).AddComponent<Slider>();
        // One step is five percent, so a step down from full stores 95.
        slider.Step = 0.05f;
        slider.OnValueChanged.AddRaised(_panel, operation);
        return slider;
    }

    public void Dispose() => _f.Dispose();

    private StoredSettings Settings => _f.Runtime.Settings;

    /// <summary>
    /// Calls a panel method by name so that theory rows can name their operation. The method must
    /// be public, without parameters and without overloads; a wrong name fails here with a null
    /// reference.
    /// </summary>
    private void Call(string operation) => typeof(SettingsPanel).GetMethod(operation)!.Invoke(_panel, null);

    /// <summary>
    /// Each row gives the method, the button, the stored key, then text and colour before and after
    /// the first call. The colour follows what the text says, not the stored number: a stored 1
    /// under "sound-enabled" shows "Muted" in the off colour, while a stored 1 under "run-toggle"
    /// shows the on colour.
    /// </summary>
    [Theory]
    [InlineData(nameof(SettingsPanel.ToggleMasterMute), "masterMute", "sound-enabled", "On", true, "Muted", false)]
    [InlineData(nameof(SettingsPanel.ToggleEffectsMute), "effectsMute", "effects-muted", "On", true, "Muted", false)]
    [InlineData(nameof(SettingsPanel.ToggleMusicMute), "musicMute", "music-muted", "On", true, "Muted", false)]
    [InlineData(nameof(SettingsPanel.ToggleInterfaceMute), "interfaceMute", "interface-muted", "On", true, "Muted", false)]
    [InlineData(nameof(SettingsPanel.ToggleRunMode), "runMode", "run-toggle", "Running: hold to run", true, "Running: tap to start and stop", true)]
    [InlineData(nameof(SettingsPanel.ToggleReducedMotion), "motion", "reduced-motion", "Camera shake: on", true, "Camera shake: off", false)]
    [InlineData(nameof(SettingsPanel.ToggleHighContrast), "contrast", "high-contrast", "High contrast: off", false, "High contrast: on", true)]
    [InlineData(nameof(SettingsPanel.ToggleGhost), "ghost", "ghost-hidden", "Ghost of your best run: on", true, "Ghost of your best run: off", false)]
    public void Each_switch_stores_its_key_and_shows_its_state_in_text_and_colour_both_ways(
        string operation, string button, string key, string before, bool beforeOn, string after, bool afterOn)
    {
        var b = _buttons[button];
        var fill = b.GetComponent<PanelRect>()!;
        // Nothing has been stored yet, so this is the default state as the constructor's one frame
        // left it.
        Assert.Equal((before, beforeOn ? On : Off), (b.Text, fill.Background));

        Call(operation);
        _f.Frames(1);
        Assert.Equal((1, after, afterOn ? On : Off), (Settings.GetInt(key), b.Text, fill.Background));

        Call(operation);
        _f.Frames(1);
        // The second call must undo the first in all three places: the key reads 0 again, and the
        // text and colour are those of the start.
        Assert.Equal((0, before, beforeOn ? On : Off), (Settings.GetInt(key), b.Text, fill.Background));
    }

    /// <summary>
    /// One step is ten percent, held within the range: 40 goes up to 50, 95 up gives 100 rather
    /// than 105, and 5 down gives 0 rather than -5.
    /// </summary>
    [Theory]
    [InlineData(95, nameof(SettingsPanel.MasterVolumeUp), "master-volume", 100)]
    [InlineData(5, nameof(SettingsPanel.MasterVolumeDown), "master-volume", 0)]
    [InlineData(40, nameof(SettingsPanel.EffectsVolumeUp), "effects-volume", 50)]
    [InlineData(0, nameof(SettingsPanel.EffectsVolumeDown), "effects-volume", 0)]
    [InlineData(60, nameof(SettingsPanel.MusicVolumeDown), "music-volume", 50)]
    [InlineData(100, nameof(SettingsPanel.MusicVolumeUp), "music-volume", 100)]
    [InlineData(30, nameof(SettingsPanel.InterfaceVolumeUp), "interface-volume", 40)]
    public void Volume_steps_stop_at_0_and_100_percent_and_the_slider_shows_the_stored_level(int stored, string operation, string key, int expected)
    {
        // The level is written past the panel, so the step has to start from the stored value and
        // not from one the panel remembers.
        Settings.SetInt(key, stored);
        Call(operation);
        _f.Frames(1);
        Assert.Equal(expected, Settings.GetInt(key));
        // The effects slider is the fallback, so a row with a new key needs its own case here.
        var slider = key switch { "master-volume" => _master, "music-volume" => _music, "interface-volume" => _interface, _ => _effects };
        Assert.Equal(expected / 100f, slider.Value, 4);
    }

    [Fact]
    public void Moving_the_muted_music_or_interface_volume_unmutes_only_that_bus()
    {
        _panel.ToggleMusicMute();
        _panel.ToggleInterfaceMute();
        // No music volume was stored, so the slider stands at full and one step down stores 95.
        // The interface bus must stay muted meanwhile.
        _music.StepBy(-1);
        _f.Frames(1);
        Assert.Equal((95, 0, 1), (Settings.GetInt("music-volume"), Settings.GetInt("music-muted"), Settings.GetInt("interface-muted")));
        Assert.Equal(("On", "Muted"), (_buttons["musicMute"].Text, _buttons["interfaceMute"].Text));
        // Setting a volume directly unmutes as a slider step does. Only stored values are checked
        // here, so no frame is needed.
        _panel.SetInterfaceVolume(0.25f);
        Assert.Equal((25, 0), (Settings.GetInt("interface-volume"), Settings.GetInt("interface-muted")));
    }

    [Fact]
    public void Sliders_store_whole_percents_within_range_and_moving_a_muted_volume_unmutes_it_keeping_the_other_muted()
    {
        _panel.SetEffectsVolume(0.456f);
        _panel.SetMasterVolume(1.7f);
        // 0.456 is 45.6 percent and is stored rounded as 46; 1.7 is cut to 100, and the -1 below
        // to 0.
        Assert.Equal((46, 100), (Settings.GetInt("effects-volume"), Settings.GetInt("master-volume")));
        _panel.SetMasterVolume(-1f);
        Assert.Equal(0, Settings.GetInt("master-volume"));

        _panel.ToggleMasterMute();
        _panel.ToggleEffectsMute();
        _f.Frames(1);
        Assert.True(_source.Mute);
        // The player steps the effects slider down: the level under the mute is where it goes on from.
        _effects.StepBy(-1);
        _f.Frames(1);
        // The slider stood at the stored 46 and lands on 45, a multiple of its 0.05 step, rather
        // than on 41.
        Assert.Equal((45, 0), (Settings.GetInt("effects-volume"), Settings.GetInt("effects-muted")));
        Assert.Equal(("On", "Muted"), (_buttons["effectsMute"].Text, _buttons["masterMute"].Text));
        // A stored 1 under this key means the master is muted, so moving the effects volume has
        // left the master mute alone.
        Assert.Equal(1, Settings.GetInt("sound-enabled"));

        _master.StepBy(1);
        _f.Frames(1);
        // The master level was left at 0, so one step up stores 5. The same move lifts the master
        // mute and, with effects already unmuted, the source sounds again.
        Assert.Equal((5, 0, "On"), (Settings.GetInt("master-volume"), Settings.GetInt("sound-enabled"), _buttons["masterMute"].Text));
        Assert.False(_source.Mute);
    }
}
