namespace VeltRace.Tests.Audio;

/// <summary>What a run played, written with --audio-out and measured.</summary>
public sealed class AudioOutTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-audio-out-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_minute_of_autoplay_peaks_under_full_scale_and_stays_audible()
    {
        string wav = Path.Combine(_dir, "race.wav");
        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--frames", "3600", "--races", "3", "--settings", Settings(), "--audio-out", wav);
        Assert.Equal(0, run.ExitCode);
        var s = WavSound.Read(wav);
        Assert.Equal(3600 * 735, s.Frames); // 60 s: 1/60 s of sound for every frame
        // The limiter holds the mix at -1 dBFS, a last clamp at -0.18 dBFS: never at full scale.
        Assert.InRange(WavSound.Db(s.Peak()), -12, -0.17);
        Assert.InRange(s.RmsDb(), -26, -14);
        for (int t = 0; t < 60; t += 5) Assert.True(s.RmsDb(t, t + 5) > -40, $"silent from {t} s: {s.RmsDb(t, t + 5):0.0} dBFS");
    }

    public static TheoryData<string> Buses() => ["music", "effects", "interface"];

    /// <summary>
    /// A scripted run: the menu for a second (its music), a race from frame 60 (the start, footsteps,
    /// the chapter's music), a win at frame 240 (the sting, the coins reaching the counter).
    /// </summary>
    [Theory]
    [MemberData(nameof(Buses))]
    public void Muting_a_bus_removes_its_sounds_from_the_mix(string bus)
    {
        string[] all = ["music", "effects", "interface"];
        var onlyThis = Mix(all.Where(b => b != bus));
        var none = Mix(all);
        Assert.Equal(0f, none.Peak());
        Assert.True(onlyThis.RmsDb() > -45, $"{bus} alone: {onlyThis.RmsDb():0.0} dBFS");
        switch (bus)
        {
            case "music":
                Assert.True(onlyThis.RmsDb(0, 0.9) > -40, "no menu music");
                break;
            case "effects":
                // The menu's music is gone; the race's footsteps are there.
                Assert.Equal(0f, onlyThis.Peak(0, 0.9));
                Assert.True(onlyThis.RmsDb(1.1, 3.9) > -45, "no footsteps");
                break;
            case "interface":
                // Music and race sounds are gone; the coins of the win are there.
                Assert.Equal(0f, onlyThis.Peak(0, 3.9));
                Assert.True(onlyThis.Peak(4, 8) > 0.05, "no coin sounds");
                break;
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_race_lines_with_sound_on_off_or_written_to_a_file()
    {
        string[] race = ["--headless", "--autoplay", "skilled", "--races", "2", "--seed", "1"];
        var plain = HostRun.Of([.. race, "--settings", Settings()]);
        var soundOff = HostRun.Of([.. race, "--settings", Settings("\"sound-enabled\": 1")]);
        var written = HostRun.Of([.. race, "--settings", Settings(), "--audio-out", Path.Combine(_dir, "seeded.wav")]);
        var again = HostRun.Of([.. race, "--settings", Settings(), "--audio-out", Path.Combine(_dir, "again.wav")]);
        Assert.Equal(0, plain.ExitCode);
        Assert.Equal(2, plain.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(plain.Stdout, soundOff.Stdout);
        Assert.Equal(plain.Stdout, written.Stdout);
        Assert.Equal(plain.Stdout, again.Stdout);
        // Headless, the mix itself is the same on every run: each sound is made before it first plays.
        Assert.True(WavSound.Read(Path.Combine(_dir, "seeded.wav")).RmsDb() > -40);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "seeded.wav")), File.ReadAllBytes(Path.Combine(_dir, "again.wav")));
    }

    [Fact]
    public void A_bad_audio_out_path_is_one_line()
    {
        var wrongKind = HostRun.Of("--headless", "--audio-out", Path.Combine(_dir, "mix.mp3"));
        Assert.Equal(2, wrongKind.ExitCode);
        Assert.Contains("--audio-out needs a .wav path", Assert.Single(wrongKind.StderrLines), StringComparison.Ordinal);
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var unwritable = HostRun.Of("--headless", "--frames", "2", "--settings", Settings(), "--audio-out", Path.Combine(file, "mix.wav"));
        Assert.Equal(1, unwritable.ExitCode);
        // After the engine's start-up lines, which a headless run prints: one line of ours.
        Assert.Single(unwritable.StderrLines, l => l.StartsWith("velt-race:", StringComparison.Ordinal));
        Assert.StartsWith("velt-race: --audio-out: could not write", unwritable.StderrLines[^1], StringComparison.Ordinal);
    }

    private WavSound Mix(IEnumerable<string> muted)
    {
        string wav = Path.Combine(_dir, $"mix-{Guid.NewGuid():N}.wav");
        string settings = Settings(string.Join(", ", muted.Select(b => $"\"{b}-muted\": 1")));
        var run = HostRun.Of("--headless", "--frames", "480", "--script", "down@60,win@240", "--settings", settings, "--audio-out", wav);
        Assert.Equal(0, run.ExitCode);
        return WavSound.Read(wav);
    }

    /// <summary>A fresh settings file of its own folder, holding <paramref name="keys"/>.</summary>
    private string Settings(string keys = "")
    {
        string folder = Directory.CreateDirectory(Path.Combine(_dir, $"settings-{Guid.NewGuid():N}")).FullName;
        string path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, "{" + keys + "}");
        return path;
    }
}
