/*
 * Checks the bot that plays with human-like reactions, from its random draws up to whole races.
 * One test samples reaction times directly; the others run the game headless through Play and
 * compare printed lines or saved replay files. Repeatability rests on giving each run the same
 * seed and flags but a settings file of its own, so that stored progress cannot change the level
 * or the result.
 */
using System.Text.Json;
using VeltRace.Autoplay;

namespace VeltRace.Tests.Autoplay;

/// <summary>The player model: a person's reaction times, its own random source, and races that repeat and replay.</summary>
public sealed class PlayerModelTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-player-model-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Adds only the headless flag. Callers name their own settings file, so that runs within one
    /// test stay apart.
    /// </summary>
    private static (int Code, string[] Lines, string Errors) Play(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--headless", .. args], stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    /// <summary>
    /// Each name gets its own folder, which is not created here; the path may point into a folder
    /// that does not exist yet.
    /// </summary>
    private string Settings(string name) => Path.Combine(_dir, name, "settings.json");

    /// <summary>
    /// Both rows use the same band in proportion, from about 0.73 to 1.5 times the median, so the
    /// spread has to scale with the setting.
    /// </summary>
    [Theory]
    [InlineData(0.3, 0.22, 0.45)]
    [InlineData(0.45, 0.33, 0.675)]
    public void Reaction_times_spread_like_a_persons_about_the_median(double median, double low, double high)
    {
        var settings = PlayerModelSettings.Default with { ReactionSeconds = median };
        // A fixed seed gives the same draws on each run, so the tolerances below cannot fail by
        // chance.
        var random = new BotRandom(5, 1);
        // Sorting lets the checks read the median from the middle and the extremes from the two
        // ends.
        var draws = Enumerable.Range(0, 20_000).Select(_ => PlayerModelBot.ReactionTime(settings, random)).Order().ToArray();

        Assert.InRange(draws[draws.Length / 2], median * 0.97, median * 1.03);
        double within = draws.Count(d => d >= low && d <= high) / (double)draws.Length;
        // Between 16,000 and 19,000 of the 20,000 draws must fall in the band. The upper limit
        // matters as well: times packed too closely about the median would fail it.
        Assert.InRange(within, 0.8, 0.95);
        // The floor is fixed at 0.12 seconds while the ceiling follows the median: 1.2 seconds for
        // 0.3, and 1.8 for 0.45.
        Assert.True(draws[0] >= 0.12 && draws[^1] <= 4 * median);
    }

    [Fact]
    public void A_player_model_race_repeats_from_its_seed_and_first_tap_and_its_replay_plays_it_again()
    {
        string[] race = ["--autoplay", "player", "--level", "8", "--seed", "21", "--first-tap", "1.35", "--races", "1"];
        var first = Play([.. race, "--settings", Settings("a"), "--save-replays", Path.Combine(_dir, "a")]);
        var second = Play([.. race, "--settings", Settings("b")]);

        Assert.Equal(0, first.Code);
        var line = Assert.Single(first.Lines);
        Assert.Equal(line, Assert.Single(second.Lines));
        // No bot, level, seed or first tap is passed here, so the replay file alone must supply
        // what the race needs.
        var replayed = Play("--replay", Path.Combine(_dir, "a", "race-1.replay.json"), "--settings", Settings("c"));
        Assert.True(replayed.Code == 0, replayed.Errors);
        Assert.Equal(line, Assert.Single(replayed.Lines));
    }

    [Fact]
    public void The_model_draws_on_a_source_of_its_own_so_the_games_stream_is_the_same_whichever_bot_plays()
    {
        // The rolling fake walls draw their periods from the game's stream at the level's load: the
        // same seed gives the same race set-up, read here from two runs that differ only in their bot.
        var naive = Play("--autoplay", "naive", "--level", "13", "--seed", "4", "--races", "1", "--settings", Settings("n"), "--save-replays", Path.Combine(_dir, "n"));
        var player = Play("--autoplay", "player", "--level", "13", "--seed", "4", "--races", "1", "--settings", Settings("p"), "--save-replays", Path.Combine(_dir, "p"));
        Assert.Equal(0, naive.Code);
        Assert.Equal(0, player.Code);
        using var n = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "n", "race-1.replay.json")));
        using var p = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "p", "race-1.replay.json")));
        // The raw JSON text is compared, so the recorded random state must match character for
        // character, without any rounding from parsing numbers.
        Assert.Equal(n.RootElement.GetProperty("start").GetProperty("random").GetRawText(), p.RootElement.GetProperty("start").GetProperty("random").GetRawText());
    }

    /// <summary>
    /// The rows cover values out of range, a value that is no number, and flags given without the
    /// bot they belong to. The value -0.3 must be read as a number although it starts with a dash.
    /// The first-tap flag goes with any autoplay style, the reaction and margin flags only with the
    /// player style.
    /// </summary>
    [Theory]
    [InlineData("--autoplay player --reaction 0.01", "--reaction needs a number from 0.05 to 2, not '0.01'")]
    [InlineData("--autoplay player --reaction -0.3", "--reaction needs a number from 0.05 to 2, not '-0.3'")]
    [InlineData("--autoplay player --misjudge 1.5", "--misjudge needs a number from 0 to 1, not '1.5'")]
    [InlineData("--autoplay player --sight far", "--sight needs a number from 3 to 200, not 'far'")]
    [InlineData("--autoplay skilled --reaction 0.3", "--reaction needs --autoplay player")]
    [InlineData("--margin 0.1", "--margin needs --autoplay player")]
    [InlineData("--first-tap 1.5", "--first-tap needs --autoplay")]
    [InlineData("--autoplay naive --first-tap 61", "--first-tap needs a number from 0 to 60, not '61'")]
    public void Bad_player_model_flags_give_one_line_and_exit_2(string args, string message)
    {
        var run = Play([.. args.Split(' '), "--settings", Settings("bad")]);
        Assert.Equal(2, run.Code);
        Assert.Empty(run.Lines);
        Assert.Equal($"velt-race: {message} (see --help)", run.Errors.Trim());
    }
}
