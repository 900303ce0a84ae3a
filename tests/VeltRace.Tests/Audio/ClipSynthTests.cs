/*
 * Checks the synthesized clips as raw 16-bit samples: length, loudness, quiet ends, repeatability,
 * and that the named clips differ from one another. Names outside ClipSynth.Named share one
 * fallback blip, and "Coin" stands for them in both tests.
 */
using VeltRace.Audio;
using R3;

namespace VeltRace.Tests.Audio;

public sealed class ClipSynthTests
{
    public static TheoryData<string> Names() => [.. ClipSynth.Named, "Coin"];

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_short_audible_click_free_and_the_same_on_every_call(string name)
    {
        short[] pcm = ClipSynth.Synthesize(name);

        Assert.InRange(pcm.Length, ClipSynth.SampleRate / 50, ClipSynth.SampleRate); // 20 ms to 1 s
        int peak = 0;
        double energy = 0;
        foreach (short s in pcm)
        {
            // Widened to int first, because Math.Abs on a short of -32768 throws an
            // OverflowException.
            peak = Math.Max(peak, Math.Abs((int)s));
            energy += (double)s * s;
        }
        // From 8191 to 32766: a peak that reaches 32767 counts as clipped.
        Assert.InRange(peak, short.MaxValue / 4, short.MaxValue - 1); // loud enough, never clipped
        // The root mean square has to pass about 655, so one loud spike in a silent clip is not
        // enough.
        Assert.True(Math.Sqrt(energy / pcm.Length) > short.MaxValue / 50.0, "the clip is nearly silent");
        // Faded in and out: no click where the sound starts or stops.
        Assert.InRange(Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        Assert.Equal(pcm, ClipSynth.Synthesize(name));
    }

    [Fact]
    public void Each_named_clip_sounds_different_and_any_other_name_is_the_one_blip()
    {
        var clips = ClipSynth.Named.Select(ClipSynth.Synthesize).ToList();
        for (int i = 0; i < clips.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a clip from being compared with
            // itself.
            for (int j = i + 1; j < clips.Count; j++) Assert.NotEqual(clips[i], clips[j]);
        }
        var blip = ClipSynth.Synthesize("Coin");
        Assert.Equal(blip, ClipSynth.Synthesize(string.Empty));
        Assert.DoesNotContain(clips, c => c.SequenceEqual(blip));
        // A footstep is a quick thump, the result sounds take their time.
        Assert.True(ClipSynth.Synthesize(ClipSynth.Footstep).Length < ClipSynth.Synthesize(ClipSynth.Win).Length / 4);
    }
}
