/*
 * Tests the mixer by rendering audio into memory and measuring its loudness or peak. Loop and Bang
 * build small pieces and clips, which go into a sound bank that the mixer draws from. Render
 * advances the mixer, so successive calls in one test hear consecutive stretches of the same
 * playback, and the order of SetMusic, Play and Render matters. Rms then compares time windows
 * within those stretches, mostly placed late enough to miss the fades.
 */
using Velt.Engine.Synth;

namespace Velt.Engine.Tests.Audio;

/// <summary>The mixer measured on what it renders: a short two-layer loop and a loud clip.</summary>
public sealed class MixerTests
{
    private static readonly Instrument Organ = new() { Name = "Organ", Wave = Wave.Square, Attack = 0.01f, Sustain = 1f, Release = 0.05f, Cutoff = 3000 };

    /// <summary>
    /// Returns a new piece per call, so a test may change it, as the sting test does with Loop,
    /// without touching another. The base part holds one note; the second part sounds in the
    /// running layer.
    /// </summary>
    private static MusicPiece Loop() => new()
    {
        Name = "Loop",
        Tempo = 240,
        StepsPerBar = 4,
        Parts =
        [
            new MusicPart { Instrument = Organ, Patterns = ["C4 - - -"], Arrangement = [0] },
            new MusicPart { Instrument = Organ, Layer = MusicLayer.Running, Patterns = ["G4 - E5 -"], Arrangement = [0] },
        ],
    };

    private static AudioClip Bang(bool ducks = false) => new()
    {
        Name = "Bang",
        Volume = 1f,
        DucksMusic = ducks,
        Voices = [new ClipVoice { Instrument = new Instrument { Name = "Noise", Wave = Wave.Noise, Decay = 0.3f, Sustain = 0, Volume = 1 }, Notes = "x" }],
    };

    private static double Rms(float[] s, double from, double to)
    {
        // Samples are interleaved stereo, two floats per moment. The cast comes before the
        // doubling so a window starts on a left sample; from and to are seconds from the start of
        // this buffer, not of the playback.
        int a = (int)(from * Mixer.SampleRate) * 2, b = (int)(to * Mixer.SampleRate) * 2;
        double sum = 0;
        for (int i = a; i < b; i++) sum += s[i] * s[i];
        return Math.Sqrt(sum / (b - a));
    }

    private static float[] Render(Mixer mixer, double seconds)
    {
        var s = new float[(int)(seconds * Mixer.SampleRate) * 2];
        mixer.Render(s);
        return s;
    }

    [Fact]
    public void The_running_layer_comes_in_and_a_pause_softens_the_music()
    {
        var piece = Loop();
        var mixer = new Mixer(new SoundBank([], [piece]), wait: true);
        mixer.SetMusic(piece, MusicMix.BaseOnly);
        double baseOnly = Rms(Render(mixer, 2), 1, 2);
        mixer.SetMusic(piece, new MusicMix(1, 0, false));
        // Four seconds are rendered and the last one measured, leaving the layer time to fade in
        // first.
        double running = Rms(Render(mixer, 4), 3, 4);
        mixer.SetMusic(piece, new MusicMix(1, 0, true));
        double softened = Rms(Render(mixer, 2), 1, 2);
        Assert.True(running > baseOnly * 1.3, $"base {baseOnly:0.000}, running {running:0.000}");
        // The lower bound proves the music is softened and not silenced.
        Assert.InRange(softened / running, 0.2, Mixer.SoftenedGain + 0.05);
    }

    [Fact]
    public void The_music_dips_under_a_knock_down_and_comes_back()
    {
        var piece = Loop();
        var bang = Bang(ducks: true);
        var mixer = new Mixer(new SoundBank([bang], [piece]), wait: true);
        mixer.SetMusic(piece, MusicMix.BaseOnly);
        mixer.SetBuses(new BusLevels(1, 1, 0, 1)); // the bang itself unheard: only what it does to the music
        double before = Rms(Render(mixer, 1), 0.5, 1);
        mixer.Play(bang, 1f);
        var after = Render(mixer, 1.5);
        // The window opens 0.1 s after the bang, once the dip has been reached, and the next one
        // at 1.2 s, after the recovery.
        Assert.InRange(Rms(after, 0.1, 0.25) / before, Mixer.DuckGain - 0.1, Mixer.DuckGain + 0.1);
        Assert.InRange(Rms(after, 1.2, 1.5) / before, 0.9, 1.1);
    }

    [Fact]
    public void However_many_loud_sounds_play_at_once_the_output_stays_below_full_scale()
    {
        var bang = Bang();
        var mixer = new Mixer(new SoundBank([bang], []), wait: true);
        for (int i = 0; i < Mixer.MaxVoices * 2; i++) mixer.Play(bang, 1f);
        Assert.Equal(Mixer.MaxVoices, mixer.ActiveVoices); // the oldest gave way to the newest
        float peak = Render(mixer, 0.5).Max(Math.Abs);
        // The lower bound keeps the test from passing on near silence.
        Assert.InRange(peak, 0.5f, 0.98f);
    }

    [Fact]
    public void A_sting_plays_once_and_rings_out_however_often_it_is_asked_for()
    {
        var sting = Loop();
        sting.Loop = false;
        var mixer = new Mixer(new SoundBank([], [sting]), wait: true);
        mixer.SetMusic(sting, MusicMix.BaseOnly);
        Assert.True(Rms(Render(mixer, 0.5), 0.1, 0.5) > 0.01);
        // Asks again on each of 60 frames, a second in all, as a game loop would; a repeated
        // request for the same piece must not restart it.
        for (int i = 0; i < 60; i++)
        {
            mixer.SetMusic(sting, MusicMix.BaseOnly);
            Render(mixer, 1 / 60.0);
        }
        mixer.SetMusic(sting, MusicMix.BaseOnly);
        Assert.Equal(0f, Render(mixer, 0.5).Max(Math.Abs));
        Assert.Null(mixer.Music);
    }

    [Fact]
    public void Music_not_made_yet_is_left_out_and_comes_in_when_it_is_ready()
    {
        var piece = Loop();
        var bank = new SoundBank([], [piece]);
        var mixer = new Mixer(bank, wait: false);
        mixer.SetMusic(piece, MusicMix.BaseOnly);
        // With wait off, a piece that is not made renders as silence instead of holding up Render.
        Assert.Equal(0f, Render(mixer, 0.1).Max(Math.Abs));
        bank.MakeAll();
        // No second SetMusic is needed: the earlier request still stands once the bank has the
        // piece.
        Assert.True(Rms(Render(mixer, 0.5), 0.1, 0.5) > 0.01);
    }

    [Fact]
    public void Muted_buses_and_master_leave_nothing_from_the_first_sample()
    {
        var piece = Loop();
        var bang = Bang();
        var mixer = new Mixer(new SoundBank([bang], [piece]), wait: true);
        mixer.SetBuses(new BusLevels(1, 0, 0, 0));
        mixer.SetMusic(piece, MusicMix.BaseOnly);
        mixer.Play(bang, 1f);
        Assert.Equal(0f, Render(mixer, 0.5).Max(Math.Abs));
        mixer.SetBuses(new BusLevels(0, 1, 1, 1));
        mixer.Play(bang, 1f);
        // Changed levels may glide, so the start is skipped. Skip counts floats, so SampleRate / 2
        // of them is 0.25 s of stereo, half of the buffer.
        Assert.True(Render(mixer, 0.5).Skip(Mixer.SampleRate / 2).Max(Math.Abs) < 1e-4f);
    }
}
