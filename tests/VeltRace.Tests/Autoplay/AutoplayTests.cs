/*
 * Plays whole races without a window and checks what they print, store and return. Tests of the
 * command line go through Play, which calls Program.Run inside the test process with string
 * writers for both streams, then parse each printed line as the JSON of one race. Two tests drive
 * a GameSession frame by frame instead, because they need its clock and state between frames.
 * xUnit builds a new instance for each test case, so the temporary folder is not shared between
 * cases, but two runs in one test that name the same settings file share its progress.
 */
using System.Text.Json;

namespace VeltRace.Tests.Autoplay;

/// <summary>Headless autoplay through the shipped content and the real input path.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-autoplay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The settings argument is a bare file name inside this test's folder: a new name starts from
    /// no progress, a repeated one goes on from what the earlier run stored. Empty entries are
    /// dropped, so the newline after the last race does not count as a line.
    /// </summary>
    private (int code, string[] lines, string errors) Play(string settings, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", "--settings", Path.Combine(_dir, settings), .. args], stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    [Fact]
    public void Each_race_prints_one_json_line_and_the_same_seed_prints_the_same_lines()
    {
        // The two runs use different settings files, since progress stored by the first would move
        // the second to another level and the lines would differ for that reason alone.
        var first = Play("a.json", "--autoplay", "skilled", "--races", "2", "--seed", "11");
        var second = Play("b.json", "--autoplay", "skilled", "--races", "2", "--seed", "11");
        Assert.Equal(0, first.code);
        Assert.Equal(2, first.lines.Length);
        Assert.Equal(first.lines, second.lines);
        for (int i = 0; i < first.lines.Length; i++)
        {
            using var race = JsonDocument.Parse(first.lines[i]);
            var root = race.RootElement;
            Assert.Equal(i + 1, root.GetProperty("race").GetInt32());
            Assert.Equal($"Level{root.GetProperty("level").GetInt32()}", root.GetProperty("scene").GetString());
            Assert.Contains(root.GetProperty("outcome").GetString(), new[] { "won", "lost" });
            // Twelve AI runners and the player make 13 places, so the count of AI runners ahead
            // goes from 0 to 12.
            Assert.InRange(root.GetProperty("place").GetInt32(), 1, 13);
            Assert.InRange(root.GetProperty("aiBefore").GetInt32(), 0, 12);
            Assert.True(root.GetProperty("seconds").GetDouble() > 5);
            Assert.True(root.GetProperty("steps").GetInt64() > 250);
            // The outcome follows from the AI runners counted before the player (ten by default to win).
            Assert.Equal(root.GetProperty("aiBefore").GetInt32() < 10 ? "won" : "lost", root.GetProperty("outcome").GetString());
            // The place shown is the finishing order, which decided the outcome; a loss earns no star.
            Assert.Equal(root.GetProperty("aiBefore").GetInt32() + 1, root.GetProperty("place").GetInt32());
            // With nine AI runners ahead the player is tenth and wins, so 1 to 3 stars pass. With
            // ten ahead the player is eleventh and loses, and the range closes to 0 to 0.
            Assert.InRange(root.GetProperty("stars").GetInt32(), root.GetProperty("outcome").GetString() == "won" ? 1 : 0, root.GetProperty("outcome").GetString() == "won" ? 3 : 0);
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1.5)]
    public void The_bot_taps_once_it_has_looked_at_the_level_for_its_start_delay(double delay)
    {
        using var session = GameSession.Start(4, null, VeltRace.Tools.ContentCommands.DefaultFolder, _ => { });
        // StartDelay is a function the bot calls for its delay; returning a constant makes the
        // moment of the tap predictable enough to check.
        session.Bot = new VeltRace.Autoplay.AutoplayBot(VeltRace.Autoplay.AutoplayStyle.Naive, new System.Numerics.Vector2(640, 360)) { StartDelay = () => delay };
        // A negative time means the level has not been ready yet; zero would not do, as it could
        // be a real clock reading.
        double readyAt = -1;
        // At 60 frames a second this allows five seconds of game time, so a bot that does not tap
        // fails the assertion below instead of looping for ever.
        for (int frame = 0; frame < 60 * 5 && !session.GameManager.IsGameStarted; frame++)
        {
            // Taken once, before the frame runs, so the delay is measured from the clock at which
            // the level was first seen ready.
            if (readyAt < 0 && session.LevelReady) readyAt = session.Runtime.Clock.Time;
            session.RunFrame(1 / 60.0);
        }
        Assert.True(session.GameManager.IsGameStarted);
        // The tap is queued before the frame that sees it, so the race starts within a frame or two of the delay.
        Assert.InRange(session.Runtime.Clock.Time - readyAt, delay, delay + (3 / 60.0));
    }

    [Fact]
    public void After_its_last_race_the_bot_leaves_the_result_on_screen_however_long_it_stays()
    {
        using var session = GameSession.Start(4, null, VeltRace.Tools.ContentCommands.DefaultFolder, _ => { });
        session.Bot = new VeltRace.Autoplay.AutoplayBot(VeltRace.Autoplay.AutoplayStyle.Naive, new System.Numerics.Vector2(640, 360)) { Races = 1 };
        // The limit is three minutes of game time; the loop normally ends sooner, as soon as the
        // recorder holds the finished race.
        for (int frame = 0; frame < 60 * 180 && session.Recorder.Races.Count == 0; frame++) session.RunFrame(1 / 60.0);
        Assert.Equal(1, session.Recorder.Races.Count);

        // Far longer than a player takes to read the result: a slow window's last frames, say.
        for (int frame = 0; frame < 60 * 5; frame++) session.RunFrame(1 / 60.0);
        Assert.Equal(1, session.Recorder.Races.Count);
        // The count alone would miss a bot that clicked on, because a new race need not finish
        // within these five seconds. The state catches it: it has to be a result still.
        Assert.Contains(HostRun.StateField(session.StateLine(), "state"), new[] { "Won", "Lost" });
    }

    [Fact]
    public void Progress_is_stored_so_the_next_run_goes_on_where_the_last_one_ended()
    {
        var first = Play("progress.json", "--autoplay", "skilled", "--races", "1", "--seed", "3");
        using var firstRace = JsonDocument.Parse(Assert.Single(first.lines));
        string firstOutcome = firstRace.RootElement.GetProperty("outcome").GetString()!;
        // The run stops at the outcome, before the result button is clicked: a win is kept as the click would keep it...
        var second = Play("progress.json", "--autoplay", "naive", "--races", "2", "--seed", "3");
        using var next = JsonDocument.Parse(second.lines[0]);
        // The fresh file started at level 1, so a win must have stored level 2 and a loss left it
        // at 1. The test follows the printed outcome and holds either way.
        Assert.Equal(firstOutcome == "won" ? 2 : 1, next.RootElement.GetProperty("level").GetInt32());
        // ...and a click moves it on after a win, or replays the level after a loss.
        using var after = JsonDocument.Parse(second.lines[1]);
        string outcome = next.RootElement.GetProperty("outcome").GetString()!;
        int played = next.RootElement.GetProperty("level").GetInt32();
        // For example, a first win puts the next race on level 2; winning that gives level 3 on
        // the second line, and losing it gives level 2 again.
        Assert.Equal(outcome == "won" ? played + 1 : played, after.RootElement.GetProperty("level").GetInt32());
    }

    [Fact]
    public void Every_race_pays_coins_and_the_balance_is_stored()
    {
        // The file is new to this test, so the balance starts from nothing and must end as the
        // plain sum of the six payments.
        var run = Play("coins.json", "--autoplay", "skilled", "--races", "6", "--seed", "1");
        Assert.Equal(0, run.code);
        Assert.Equal(6, run.lines.Length);
        int paid = 0;
        foreach (var line in run.lines)
        {
            using var race = JsonDocument.Parse(line);
            int coins = race.RootElement.GetProperty("coins").GetInt32();
            // A win pays more for a better place; a loss still pays a little.
            if (race.RootElement.GetProperty("outcome").GetString() == "lost") Assert.Equal(5, coins);
            else Assert.InRange(coins, 12, 60);
            paid += coins;
        }
        // Read only after the run has returned, when its last payment has to be in the file.
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "coins.json")));
        Assert.Equal(paid, settings.RootElement.GetProperty("currency").GetInt32());
        Assert.True(paid > 0);
    }

    [Fact]
    public void A_start_level_counts_over_all_chapters_from_one()
    {
        // Without the flag a fresh file would start at level 1, so a 3 here can only come from the
        // flag.
        var run = Play("level.json", "--autoplay", "naive", "--races", "1", "--level", "3");
        using var race = JsonDocument.Parse(run.lines.Single());
        Assert.Equal(3, race.RootElement.GetProperty("level").GetInt32());
        Assert.Equal("Level3", race.RootElement.GetProperty("scene").GetString());
    }

    [Theory]
    [InlineData("--races 2", "--races needs --autoplay")]
    [InlineData("--autoplay clever", "--autoplay takes 'skilled', 'naive' or 'player', not 'clever'")]
    [InlineData("--autoplay naive --races 0", "--races needs a whole number from 1, not '0'")]
    [InlineData("--level x", "--level needs a whole number from 1, not 'x'")]
    public void Bad_autoplay_flags_give_one_line_and_exit_2(string args, string message)
    {
        // The flags are split at each space, so a row cannot hold an argument that itself contains
        // one.
        var run = Play("bad.json", args.Split(' '));
        Assert.Equal(2, run.code);
        Assert.Empty(run.lines);
        // The whole of the error stream is compared, so a log line printed before the flags are
        // checked would fail this too.
        Assert.Equal($"velt-race: {message} (see --help)", run.errors.Trim());
    }

    [Fact]
    public void A_missing_content_folder_is_one_clear_line_and_exit_1()
    {
        // The flags themselves are well formed, which is why the exit code is 1 for a failed start
        // and not 2 for a bad command line.
        var run = Play("missing.json", "--content", Path.Combine(_dir, "nowhere"));
        Assert.Equal(1, run.code);
        // The log's version line comes first; the failure itself is one line.
        var lines = run.errors.Trim().Split('\n');
        Assert.StartsWith("info: Velt Race ", lines[0], StringComparison.Ordinal);
        Assert.Contains("nowhere", Assert.Single(lines[1..]));
    }
}
