/*
 * Measures the WAV files that render-audio writes for the game's sounds. RenderedSounds runs the
 * command once into a temporary folder, and RenderAudioTests shares that folder as its class
 * fixture, reading files back through WavSound. The name lists set which checks a sound gets:
 * one-shots must start and end near silence, loops must join end to start. Two tests run the
 * command again themselves, one to compare a second render and one to see it fail.
 */
namespace VeltRace.Tests.Audio;

/// <summary>Every sound of the shipped content, written once by <c>render-audio</c> for the tests below to measure.</summary>
public sealed class RenderedSounds : IDisposable
{
    public RenderedSounds()
    {
        Folder = Directory.CreateTempSubdirectory("velt-render-audio-").FullName;
        // The exit code is not checked here but in the first test; if the command failed, the
        // other tests would most likely stop on missing files.
        Run = HostRun.Of("render-audio", Folder);
    }

    public string Folder { get; }

    internal HostRun Run { get; }

    /// <summary>The lines render-audio printed, by file name: NAME.wav, its kind (effect, interface, loop, sting) and its measures.</summary>
    public Dictionary<string, string> Kinds()
    {
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Takes lines with a file name, a kind and at least one measure, so "Hit.wav effect
            // ..." gives kinds["Hit.wav"] = "effect". The closing "N sounds written to" line is
            // passed over because it starts with a number.
            if (words.Length > 2 && words[0].EndsWith(".wav", StringComparison.Ordinal)) kinds[words[0]] = words[1];
        }
        return kinds;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>
/// xUnit builds the fixture before the first test here and disposes it after the last, so tests
/// must leave its folder as they found it.
/// </summary>
public sealed class RenderAudioTests(RenderedSounds sounds) : IClassFixture<RenderedSounds>
{
    /// <summary>Named in content: what the game and the shop call, so a rename must show here.</summary>
    private static readonly string[] Effects = ["Footstep", "Hit", "Stun", "RaceStart", "Checkpoint", "Finish", "Crowd", "Cheer"];
    private static readonly string[] Interface = ["UiFocus", "UiPress", "UiBack", "UiSwitch", "UiSlider", "CoinAward", "CoinTick", "Purchase"];
    private static readonly string[] Loops = ["MenuMusic", "Chapter1Music", "Chapter2Music", "Chapter3Music", "Chapter4Music"];
    private static readonly string[] Stings = ["WinSting", "LoseSting"];

    /// <summary>
    /// The lists are written out by hand instead of taken from the command's output, so a sound
    /// that is no longer rendered fails as a missing file. A new sound gets these checks once its
    /// name is in a list.
    /// </summary>
    public static TheoryData<string> AllSounds() => [.. Effects, .. Interface, .. Loops, .. Stings];
    /// <summary>
    /// Loops stay out: they go straight from last sample to first and need not fade at either end.
    /// </summary>
    public static TheoryData<string> OneShots() => [.. Effects, .. Interface, .. Stings];
    public static TheoryData<string> LoopNames() => [.. Loops];

    [Fact]
    public void Every_effect_sting_and_loop_is_written_with_its_kind()
    {
        Assert.Equal(0, sounds.Run.ExitCode);
        var kinds = sounds.Kinds();
        // A sound that was not printed makes the lookup throw, which fails the test just as a
        // wrong kind does.
        foreach (var n in Effects) Assert.Equal("effect", kinds[n + ".wav"]);
        foreach (var n in Interface) Assert.Equal("interface", kinds[n + ".wav"]);
        foreach (var n in Loops) Assert.Equal("loop", kinds[n + ".wav"]);
        foreach (var n in Stings) Assert.Equal("sting", kinds[n + ".wav"]);
        Assert.Contains($"{kinds.Count} sounds written to", sounds.Run.Stdout, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_is_audible_below_full_scale_and_band_limited(string name)
    {
        var s = WavSound.Read(Path.Combine(sounds.Folder, name + ".wav"));
        // As sample values this is a peak between about 0.16 and 0.89 of full scale.
        Assert.InRange(WavSound.Db(s.Peak()), -16, -1);
        Assert.True(s.RmsDb() > -30, $"{name} is nearly silent: {s.RmsDb():0.0} dBFS RMS");
        // Nothing above 18 kHz but what rounding to 16 bits leaves: at least 60 dB under the whole.
        Assert.True(s.EnergyAboveDb(18000) < -60, $"{name}: {s.EnergyAboveDb(18000):0.0} dB of its energy above 18 kHz");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_starts_and_ends_without_a_click(string name)
    {
        var s = WavSound.Read(Path.Combine(sounds.Folder, name + ".wav"));
        Assert.InRange(s.Seconds, 0.02, 8);
        // Both sides together must stay under 0.01, about 327 steps of a 16-bit sample, so the
        // speaker is not thrown from rest at once.
        Assert.True(Math.Abs(s.Left[0]) + Math.Abs(s.Right[0]) < 0.01, $"{name} starts at {s.Left[0]}");
        Assert.True(Math.Abs(s.Left[^1]) + Math.Abs(s.Right[^1]) < 0.01, $"{name} ends at {s.Left[^1]}");
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void A_loop_joins_its_end_to_its_start_without_a_jump(string name)
    {
        var s = WavSound.Read(Path.Combine(sounds.Folder, name + ".wav"));
        Assert.InRange(s.Seconds, 8, 60);
        // The limit comes from the sound itself: a jump at the seam no larger than one the music
        // already makes between neighbouring samples does not stand out as a click.
        Assert.True(s.SeamStep() <= s.LargestStep(), $"{name}: the seam steps {s.SeamStep():0.0000}, more than any step inside ({s.LargestStep():0.0000})");
        // Nor is there a gap where it comes round: its first and last 50 ms are not silent.
        Assert.True(s.RmsDb(0, 0.05) > -50 && s.RmsDb(s.Seconds - 0.05) > -50, $"{name} is silent at an end: {s.RmsDb(0, 0.05):0.0} and {s.RmsDb(s.Seconds - 0.05):0.0} dBFS");
    }

    [Fact]
    public void Each_chapter_has_its_own_tempo_or_key()
    {
        // The name filter drops MenuMusic, which may share its tempo and key with a chapter.
        var loops = Loops.Where(n => n.StartsWith("Chapter", StringComparison.Ordinal))
            .Select(n => WavSound.Read(Path.Combine(sounds.Folder, n + ".wav"))).ToList();
        Assert.Equal(4, loops.Count);
        for (int i = 0; i < loops.Count; i++)
        {
            for (int j = i + 1; j < loops.Count; j++)
            {
                // Eight bars each: a loop of another length is another tempo.
                bool tempo = loops[i].Frames != loops[j].Frames;
                // The strongest pitch class stands in for the key. One difference is enough, so
                // two chapters of equal length pass if their strongest notes differ.
                bool key = loops[i].StrongestPitchClass() != loops[j].StrongestPitchClass();
                Assert.True(tempo || key, $"chapters {i + 1} and {j + 1} share tempo and key");
            }
        }
    }

    [Fact]
    public void The_sounds_differ_from_each_other_and_are_the_same_on_every_render()
    {
        var again = Directory.CreateTempSubdirectory("velt-render-audio-again-").FullName;
        try
        {
            Assert.Equal(0, HostRun.Of("render-audio", again).ExitCode);
            string[] names = [.. Effects, .. Interface, .. Stings];
            var bytes = names.ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(sounds.Folder, n + ".wav")));
            foreach (var (name, data) in bytes) Assert.Equal(data, File.ReadAllBytes(Path.Combine(again, name + ".wav")));
            // Arrays compare by reference, so Distinct on the bytes themselves would find no
            // duplicates even among identical files; as Base64 strings they compare by content.
            Assert.Equal(bytes.Count, bytes.Values.Select(Convert.ToBase64String).Distinct().Count());
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_one_line_and_exit_1()
    {
        // GetTempFileName creates the file, and a folder cannot be made beneath a file, which
        // forces the error on any platform.
        string file = Path.GetTempFileName();
        try
        {
            var run = HostRun.Of("render-audio", Path.Combine(file, "sub"));
            Assert.Equal(1, run.ExitCode);
            Assert.StartsWith("velt-race: render-audio: cannot make", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
