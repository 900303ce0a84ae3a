/*
 * Runs a small game scene over a silent audio back end and reads back which clips were played and
 * at what pitch. The constructor hands that back end to the fixture, then loads a scene whose
 * builder fills the fields for the player, the ticks, the slider and one button per sound kind, so
 * none of them can be used before the load. Tests act on these objects and compare the back end's
 * record, by clip name through the helper or by pitch directly.
 */
using Velt.Engine;
using VeltFramework.Game.Sound;

namespace Velt.Game.Tests.UI;

/// <summary>The screens' sounds and the coins' ticks, as the sound back end hears them.</summary>
public sealed class InterfaceSoundsTests : IDisposable
{
    private readonly SilentAudio _audio = new();
    private readonly GameFixture _f;
    /// <summary>
    /// Each clip carries its own key as its name, so a test can compare what was heard with plain
    /// words.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _clips = new[] { "focus", "press", "back", "toggle", "slider", "tick" }
        .ToDictionary(n => n, n => new AudioClip { Name = n });
    private PlaySound _sound = null!;
    private CoinTicks _ticks = null!;
    private Slider _slider = null!;
    private readonly Dictionary<ButtonSound, Button> _buttons = [];

    public InterfaceSoundsTests()
    {
        _f = new GameFixture(platform: new EngineOptions { Audio = _audio });
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("sound");
            var source = o.AddComponent<AudioSource>();
            _sound = o.AddComponent(new PlaySound().With("source", source)) as PlaySound ?? throw new InvalidOperationException();
            o.AddComponent<InterfaceSounds>().With("playSound", _sound).With("focus", _clips["focus"]).With("press", _clips["press"])
                .With("back", _clips["back"]).With("toggle", _clips["toggle"]).With("slider", _clips["slider"]);
            _ticks = o.AddComponent<CoinTicks>().With("playSound", _sound).With("clip", _clips["tick"]);
            foreach (var kind in Enum.GetValues<ButtonSound>()) _buttons[kind] = s.CreateObject(kind.ToString()).AddComponent<Button>();
            _slider = s.CreateObject("slider").AddComponent<Slider>();
        }));
        foreach (var (kind, b) in _buttons) b.Sound = kind;
        _f.Frames(1);
    }

    public void Dispose() => _f.Dispose();

    private string[] Heard() => [.. _audio.Played.Select(p => p.Clip.Name)];

    [Fact]
    public void Every_move_on_a_screen_has_its_sound_and_the_sound_switch_silences_them()
    {
        _buttons[ButtonSound.Press].Click();
        _buttons[ButtonSound.Back].Click();
        _buttons[ButtonSound.Switch].Click();
        _buttons[ButtonSound.None].Click();
        _slider.StepBy(1);
        _slider.StepBy(1);
        _f.Runtime.Screen.RaiseFocusMoved(_slider);
        _f.Runtime.Screen.RaiseBack();
        // Eight moves give seven sounds: the None button adds nothing, and the last "back" comes
        // from the screen's back event, not from the Back button.
        Assert.Equal(["press", "back", "toggle", "slider", "slider", "focus", "back"], Heard());

        _sound.DisableSound();
        // The record still holds the seven earlier sounds, so it is emptied before checking that
        // nothing more is heard.
        _audio.Clear();
        _buttons[ButtonSound.Press].Click();
        _slider.StepBy(1);
        Assert.Empty(Heard());
    }

    [Fact]
    public void Coin_ticks_rise_a_semitone_each_drop_when_too_close_and_start_low_after_a_rest()
    {
        var pitches = new List<float>();
        // Runs the frames first and ticks after them, so the argument is the gap since the
        // previous call, even if that call was dropped.
        void Tick(int framesLater)
        {
            _f.Frames(framesLater);
            _ticks.Tick();
        }
        Tick(1);
        Tick(1);  // 17 ms after the last: dropped
        Tick(4);  // 83 ms after the first that sounded
        Tick(4);
        Tick(60); // a second's rest
        Assert.Equal(4, _ticks.Played);
        pitches.AddRange(_audio.Played.Select(p => p.Pitch));
        // The dropped tick does not use up a semitone: the pitches are 1, about 1.0595, about
        // 1.1225, then 1 again after the rest.
        Assert.Equal([1f, MathF.Pow(2, 1 / 12f), MathF.Pow(2, 2 / 12f), 1f], pitches.Select(p => MathF.Round(p, 4)).ToArray(), new ApproxComparer());
    }

    private sealed class ApproxComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-3f;

        /// <summary>
        /// Floats within the tolerance count as equal though their bits differ, so they must share
        /// one hash.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
