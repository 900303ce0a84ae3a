/*
 * Records races through the command line, plays the files back in further runs and compares
 * output, exit codes and messages. RecordOne supplies a good replay, which the failure tests
 * damage, either as text or through Mutate, before handing it to --replay. Playback checks itself
 * against the recorded result, so exit code 0 means the race ended as it did before. Two tests go
 * below the command line: one sends a replay through ReplayFile's writer and parser, the other
 * saves an unfinished race from a GameSession. Every file lives in a temporary folder made for the
 * one test.
 */
using System.Text.Json.Nodes;
using Velt.Engine;
using VeltRace.Replays;

namespace VeltRace.Tests.Replays;

/// <summary>Replays played headless through the command line: recorded races come out the same, bad files are one line.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-replay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Trims and drops empty entries, so a trailing newline or a carriage return does not upset the
    /// comparison of lines.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Records one skilled race of level 1 and returns its replay file.</summary>
    private string RecordOne(string folder = "one")
    {
        // The fixed seed and the bot make the run need no live input, and the settings path keeps
        // its stored files in the same subfolder.
        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--races", "1", "--seed", "3", "--settings", At($"{folder}/settings.json"), "--save-replays", At(folder));
        Assert.True(run.ExitCode == 0, run.Stderr);
        return At($"{folder}/race-1.replay.json");
    }

    [Fact]
    public void Each_of_five_autoplay_races_replays_to_the_same_line_with_every_runner_where_it_ended()
    {
        var played = HostRun.Of("--headless", "--autoplay", "skilled", "--races", "5", "--seed", "3", "--settings", At("settings.json"), "--save-replays", At("races"));
        Assert.True(played.ExitCode == 0, played.Stderr);
        var lines = Lines(played.Stdout);
        Assert.Equal(5, lines.Length);
        for (int i = 0; i < 5; i++)
        {
            string file = At($"races/race-{i + 1}.replay.json");
            var replay = ReplayFile.Load(file);
            // The line printed during play must equal the one stored in the replay, since playback
            // is compared with the stored one.
            Assert.Equal(lines[i], replay.Result!.Line);
            Assert.Equal(13, replay.Result.Runners.Count);
            // The playback checks the line and every runner's final position against the recording itself.
            var again = HostRun.Of("--headless", "--replay", file, "--settings", At("elsewhere.json"));
            Assert.True(again.ExitCode == 0, again.Stderr);
            // Playback prints only the line of its own race, though the recording run printed
            // five.
            Assert.Equal([lines[i]], Lines(again.Stdout));
        }
        // The won races became the best runs of their levels, beside the stored settings; playing never stores progress.
        foreach (var line in lines.Where(l => l.Contains("\"won\"", StringComparison.Ordinal)))
        {
            int level = JsonNode.Parse(line)!["level"]!.GetValue<int>();
            Assert.True(File.Exists(At($"best-level{level}.replay.json")), line);
        }
        Assert.False(File.Exists(At("elsewhere.json")));
    }

    /// <summary>
    /// Each fault is paired with a fragment of the refusal. Faults in the JSON name the place,
    /// while the last two are well-formed replays refused for where they come from.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "truncated", "not JSON" },
        { "garbage", "not JSON" },
        { "otherFormat", "$.formatVersion: this game reads version 1" },
        { "badFrame", "$.frames[0]: expected [count from 1, seconds from 0]" },
        { "inputPastEnd", "$.input[0][0]: expected a frame from 1 to" },
        { "version", "was recorded by version 0.0.0-old" },
        { "content", "was recorded on other content" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_replay_that_cannot_play_in_step_is_refused_with_one_line(string fault, string expected)
    {
        string good = RecordOne();
        string text = File.ReadAllText(good);
        var json = JsonNode.Parse(text)!;
        // The first two are no longer JSON and so are made as text; the others change one value
        // and stay well-formed.
        string broken = fault switch
        {
            "truncated" => text[..(text.Length / 2)],
            "garbage" => "\u0001\u0002 not a replay",
            _ => Mutate(json, fault),
        };
        string path = At($"{fault}.replay.json");
        File.WriteAllText(path, broken);

        var run = HostRun.Of("--headless", "--replay", path, "--settings", At("s.json"));
        Assert.Equal(1, run.ExitCode);
        // Standard output stays empty, so a script that reads race lines never takes a refusal for
        // a result.
        Assert.Equal("", run.Stdout);
        var line = Assert.Single(run.StderrLines);
        Assert.StartsWith("velt-race: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A name that is not listed leaves the replay intact, which would then play and fail the test,
    /// so a new fault in the table needs a case here.
    /// </summary>
    private static string Mutate(JsonNode json, string fault)
    {
        switch (fault)
        {
            case "otherFormat": json["formatVersion"] = 2; break;
            // The count must be at least 1; here it is 0 with an acceptable length of 0.1 s.
            case "badFrame": json["frames"]![0] = new JsonArray(0, 0.1); break;
            // Frame 1,000,000 lies beyond the end of the recording, so this input could never be
            // played.
            case "inputPastEnd": json["input"]![0]![0] = 1_000_000; break;
            case "version": json["game"] = "0.0.0-old"; break;
            case "content": json["content"] = "0123456789abcdef"; break;
        }
        return json.ToJsonString();
    }

    [Fact]
    public void A_replay_that_ends_otherwise_than_recorded_says_it_went_out_of_step()
    {
        // The file stays valid in form, so it passes loading and the difference shows only once
        // the race has been played.
        var json = JsonNode.Parse(File.ReadAllText(RecordOne()))!;
        // Without its input the player never starts: the race does not end as it was recorded.
        json["input"] = new JsonArray();
        string path = At("silent.replay.json");
        File.WriteAllText(path, json.ToJsonString());

        var run = HostRun.Of("--headless", "--replay", path, "--settings", At("s.json"));
        Assert.Equal(1, run.ExitCode);
        // The game's own log lines come first; the fault is the one line beside them.
        var line = Assert.Single(run.StderrLines, l => !l.StartsWith("info: ", StringComparison.Ordinal));
        Assert.StartsWith("velt-race: the replay went out of step: it was recorded as {\"race\":1", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The replay named here is never created, so exit code 2 with this message shows that the
    /// flags are refused before the file is looked for.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "skilled")]
    [InlineData("--seed", "4")]
    [InlineData("--level", "2")]
    public void A_replay_brings_its_own_race_so_flags_that_would_change_it_are_refused(string flag, string value)
    {
        var run = HostRun.Of("--headless", "--replay", At("x.replay.json"), flag, value);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"velt-race: --replay plays the recorded race; drop {flag} (see --help)", Assert.Single(run.StderrLines));
    }

    [Fact]
    public void Frame_lengths_a_window_measures_read_back_bit_for_bit()
    {
        // Only written and parsed here, not played, so the added frames need not fit the recorded
        // result.
        var replay = ReplayFile.Load(RecordOne());
        // Awkward doubles, each within the longest frame the game runs.
        double[] odd = [1 / 60.0, 0.1 + 0.02, 1e-7, 0.016_72_391_845_703_125, 0.033333333333333333, 0];
        // Put in after the third frame, so the unusual lengths sit between ordinary ones, as they
        // would in a window.
        var changed = replay with { Frames = [.. replay.Frames.Take(3), .. odd, .. replay.Frames.Skip(3)] };
        var back = ReplayFile.Parse(ReplayFile.ToBytes(changed));
        // Compared as bit patterns, so a length that was rounded in its last digit on the way
        // through the text fails; playback needs the very same steps.
        Assert.Equal(changed.Frames.Select(BitConverter.DoubleToInt64Bits), back.Frames.Select(BitConverter.DoubleToInt64Bits));
        // Record equality would compare the Settings collection by reference, and a parsed one is
        // another object. Both sides therefore share one here, and the contents are compared on
        // their own next.
        Assert.Equal(changed.Start, back.Start with { Settings = changed.Start.Settings });
        Assert.Equal(changed.Start.Settings, back.Start.Settings);
        Assert.Equal(changed.Actions, back.Actions);
        Assert.Equal(changed.Ghost, back.Ghost);
    }

    /// <summary>
    /// The script holds from frame 40 to 140, pauses at 160, restarts at 180 and starts the second
    /// attempt with the tap at 240, so some recorded frames come before that race begins.
    /// </summary>
    [Fact]
    public void A_race_restarted_from_the_pause_panel_is_timed_from_its_own_tap_and_replays_to_its_line()
    {
        // The first attempt runs 100 frames, then the pause panel restarts the level.
        var played = HostRun.Of("--headless", "--settings", At("s.json"), "--frames", "3200", "--save-replays", At("restarted"),
            "--script", "down@40,up@140,click:PauseButton@160,click:RestartButton@180,down@240,up@3100");
        Assert.True(played.ExitCode == 0, played.Stderr);
        var replay = ReplayFile.Load(At("restarted/race-1.replay.json"));
        var line = JsonNode.Parse(replay.Result!.Line)!;
        // The race counts from its own tap, inside the frames recorded since the restart.
        long steps = line["steps"]!.GetValue<long>();
        // A step is 0.02 s, so 1,000 steps stand for 20 s and need more than 20 s of recorded
        // frames. Steps carried over from the first attempt would push the count past what was
        // recorded since the restart.
        Assert.True(steps * 0.02 < replay.Frames.Sum(), $"{steps} steps in {replay.Frames.Sum():0.0} s recorded");

        var again = HostRun.Of("--headless", "--replay", At("restarted/race-1.replay.json"), "--settings", At("elsewhere.json"));
        Assert.True(again.ExitCode == 0, again.Stderr);
        Assert.Equal([replay.Result.Line], Lines(again.Stdout));
    }

    [Fact]
    public void The_race_so_far_saved_mid_race_plays_its_frames_to_the_end()
    {
        string path;
        string content = VeltRace.Tools.ContentCommands.DefaultFolder;
        // The session is disposed before the saved file is loaded and played by another run.
        using (var session = GameSession.Start(5, null, content, _ => { }))
        {
            var script = FrameScript.TryParse("down@5,up@200,down@230", out _)!;
            for (int i = 0; i < 400; i++)
            {
                // The script acts before the frame it is meant for, so an action at frame 5 is
                // part of that frame's recording.
                session.PlayScript(script, new System.Numerics.Vector2(640, 360));
                session.RunFrame(1 / 60.0);
            }
            path = ReplayRun.SaveSoFar(session, At("saved/race.replay.json"), _ => { })!;
            Assert.NotNull(path);
        }
        var replay = ReplayFile.Load(path);
        // The race had not ended when it was saved, so there is no result to compare or print;
        // playback then succeeds with empty output.
        Assert.Null(replay.Result);
        Assert.Equal(400, replay.Frames.Count);
        Assert.Equal(3, replay.Actions.Count(a => a.Kind is ReplayActionKind.Down or ReplayActionKind.Up));
        // 400 frames of 1/60 s make about 6.7 s, or some 333 steps of 0.02 s; those before the tap
        // at frame 5 take off only a few, which leaves the count above 300.
        Assert.True(replay.Ghost.Count > 300, "the player's figure is sampled every step of the race");

        var run = HostRun.Of("--headless", "--replay", path, "--settings", At("s.json"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("", run.Stdout);
    }
}
