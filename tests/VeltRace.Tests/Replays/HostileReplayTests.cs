/*
 * Feeds the game replays with absurd sizes, numbers and nesting, and paths that are no regular
 * files, and expects a short refusal. Recorded makes a valid replay by running a race, Place puts
 * the faulty case on disk, and Hostile edits the good JSON for the cases that are still text. One
 * test passes the result to --replay and expects exit code 1; the other stores it as a best run,
 * which the game must move aside and race on. The game under test is a separate process with a
 * limited heap and a time limit.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace VeltRace.Tests.Replays;

/// <summary>
/// Replays and stored best runs that ask for more than a real race can hold: each is refused with
/// one line before anything is built for it, in a game whose heap is capped.
/// </summary>
public sealed class HostileReplayTests : IDisposable
{
    /// <summary>
    /// With the heap capped, a reader that allocated for the claimed size before checking it would
    /// run out of memory instead of printing the expected line.
    /// </summary>
    private static readonly Dictionary<string, string> CappedHeap = new() { ["DOTNET_GCHeapHardLimit"] = GameProcess.SmallHeap };
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-hostile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Settings and replay go to the rec subfolder, so the best run this race leaves behind does
    /// not land in the folder the tests use.
    /// </summary>
    private string Recorded()
    {
        var run = HostRun.Of("--headless", "--autoplay", "skilled", "--races", "1", "--seed", "3", "--settings", At("rec/settings.json"), "--save-replays", At("rec"));
        Assert.True(run.ExitCode == 0, run.Stderr);
        return File.ReadAllText(At("rec/race-1.replay.json"));
    }

    /// <summary>The recorded replay changed in one way; null when the case is a file of its own.</summary>
    private static string? Hostile(string fault, string good)
    {
        // Frames are stored as pairs of a count and a length in seconds, so a few bytes can claim
        // a billion frames.
        var json = JsonNode.Parse(good)!;
        switch (fault)
        {
            case "frameCount": json["frames"] = new JsonArray(new JsonArray(1_000_000_000, 1 / 60.0)); break;
            // Each pair stays below the limit of 524,288, but the three add up to 1,200,000, so
            // only a check of the total catches it.
            case "framesInAll": json["frames"] = new JsonArray([.. Enumerable.Range(0, 3).Select(_ => new JsonArray(400_000, 1 / 60.0))]); break;
            case "frameLength": json["frames"]![0]![1] = 1e6; break;
            case "frameLengthHuge": json["frames"]![0]![1] = 1e308; break;
            case "timeScale": json["start"]!["clock"]!["timeScale"] = 1e9; break;
            case "clockTime": json["start"]!["clock"]!["time"] = 1e300; break;
            case "screen": json["start"]!["screen"] = new JsonArray(1_000_000_000, 720); break;
            case "raceTime": json["result"]!["seconds"] = 0; break;
            // Spliced in as text, 100,000 brackets deep. It relies on the recorder writing
            // "input":[ without spaces; otherwise the replay would stay valid and the test would
            // fail.
            case "nesting": return good.Replace("\"input\":[", "\"input\":[" + new string('[', 100_000) + new string(']', 100_000) + ",", StringComparison.Ordinal);
            // Place handles these cases before it would call this method.
            default: return null;
        }
        return json.ToJsonString();
    }

    /// <summary>
    /// Each fault is paired with a fragment of its message; where the fragment stops short, as
    /// after "from 0 to", the rest is left unchecked.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "frameCount", "$.frames: expected at most 524288 frames in all" },
        { "framesInAll", "$.frames: expected at most 524288 frames in all" },
        { "frameLength", "$.frames[0][1]: expected a frame of at most 0.16 s" },
        { "frameLengthHuge", "$.frames[0][1]: expected a frame of at most 0.16 s" },
        { "timeScale", "$.start.clock.timeScale: expected a number from 0 to 1" },
        { "clockTime", "$.start.clock.time: expected a number from 0 to" },
        { "screen", "$.start.screen[0]: expected a whole number from 1 to 16384" },
        { "raceTime", "$.result.seconds: expected a race time above 0 s" },
        { "nesting", "nested deeper than a replay is (8 levels at most) at line 1, byte " },
        { "notUtf8", "$.scene: expected a string of UTF-8 text" },
        { "size", "larger than any replay (16 MB at most)" },
        { "empty", "it is empty or not a regular file" },
        { "fifo", "it is empty or not a regular file" },
        { "device", "it is empty or not a regular file" },
        { "folder", "it is a folder" },
    };

    /// <summary>
    /// Returns the path to hand to the game, which for the device case is not in the test folder.
    /// </summary>
    private string Place(string fault, string good)
    {
        string path = At($"{fault}.replay.json");
        switch (fault)
        {
            case "size":
                // Sparse: as large as a huge file looks, without the disk.
                using (var f = File.Create(path)) f.SetLength(200L * 1024 * 1024);
                break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "notUtf8":
                // A Latin-1 editor's byte in a name (the file is otherwise ASCII): the reader would fail in its own words.
                byte[] bytes = System.Text.Encoding.ASCII.GetBytes(good);
                // The nine characters of "scene":" are skipped, so the byte lands at the start of
                // the name. The character index serves as a byte index because the text is ASCII,
                // and 0xE9 followed by an ASCII byte is not valid UTF-8.
                int at = good.IndexOf("\"scene\":\"", StringComparison.Ordinal) + 9;
                File.WriteAllBytes(path, [.. bytes[..at], 0xE9, .. bytes[at..]]);
                break;
            case "fifo":
                // Opening a pipe that has no writer blocks a reader, so the game has to recognise
                // it without waiting for data.
                using (var mk = Process.Start("mkfifo", [path])) mk.WaitForExit();
                break;
            // Reading this device never reaches an end, so reading the whole file first would not
            // return.
            case "device": return "/dev/zero";
            case "folder": Directory.CreateDirectory(path); break;
            default: File.WriteAllText(path, Hostile(fault, good)); break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_replay_beyond_what_a_race_holds_is_one_line_and_exit_1(string fault, string expected)
    {
        string path = Place(fault, Recorded());
        using var game = GameProcess.Start(CappedHeap, "--headless", "--replay", path, "--settings", At("s.json"));
        // The time limit turns a game that hangs on a pipe or device into a failure.
        Assert.Equal(1, game.WaitForExit(30));
        var line = Assert.Single(game.StderrLines);
        Assert.StartsWith($"velt-race: the replay '{path}' ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Empty(game.StdoutLines);
    }

    [Theory]
    [InlineData("frameCount")]
    [InlineData("timeScale")]
    [InlineData("raceTime")]
    [InlineData("fifo")]
    public void A_stored_best_run_beyond_what_a_race_holds_is_moved_aside_and_the_race_goes_on(string fault)
    {
        string good = Recorded();
        string best = At("best-level1.replay.json");
        // Moving renames the file itself, so the pipe is still a pipe under the best run's name.
        File.Move(Place(fault, good), best);
        using var game = GameProcess.Start(CappedHeap, "--headless", "--autoplay", "skilled", "--races", "2", "--seed", "3", "--settings", At("settings.json"));
        Assert.Equal(0, game.WaitForExit(60));
        Assert.Equal(2, game.StdoutLines.Length);
        var warning = Assert.Single(game.StderrLines, l => l.StartsWith("warning: ", StringComparison.Ordinal));
        Assert.Contains(best, warning, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_dir, "best-level1.replay.json.unreadable-*"));
        // The race that was won on the level is its best run now, and the level moved on.
        Assert.Contains("\"level\":2", game.StdoutLines[1], StringComparison.Ordinal);
        // The faulty file was moved away, so this is a newly written one; a pipe left in place
        // would have length 0.
        Assert.True(new FileInfo(best).Length > 0);
    }
}
