/*
 * Runs the balance command on a small copy of the content and recomputes its race file, table and
 * chart from the races themselves. It also replays one measured race through the game's own
 * command line, and checks the win-rate interval and the messages for bad flags. Files are written
 * under a temporary folder made for each test and deleted after it. The main test reads the race
 * file first, since the expected table cells and chart bars are worked out from it.
 */
using VeltRace.Tests.Support;
using System.Globalization;
using System.Text.Json.Nodes;
using VeltRace.Autoplay;
using VeltRace.Tests;
using Velt.Tools.Balance;

namespace Velt.Tools.Tests;

/// <summary>The balance command on a copy of the shipped content cut down to two levels, one a chapter.</summary>
public sealed class BalanceCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-balance-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The shipped content with its progression cut to "Level 1" in chapter 1 and "Level 2" in chapter 2.</summary>
    private string TwoLevelContent()
    {
        string copy = Path.Combine(_dir, "content");
        foreach (var file in Directory.GetFiles(RepoContent.Folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(RepoContent.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The copy does not overwrite, so this helper can run only once in a test's folder.
            File.Copy(file, target);
        }
        string levels = Path.Combine(copy, "assets", "levels.json");
        var root = JsonNode.Parse(File.ReadAllText(levels))!;
        // Fails at once if the content has no asset of this name, or more than one.
        var system = root["assets"]!.AsArray().Single(a => (string?)a!["name"] == "LevelSystem")!;
        system["fields"]!["levels"] = JsonNode.Parse("""[{ "levels": [{ "asset": "Level 1" }] }, { "levels": [{ "asset": "Level 2" }] }]""");
        // The restart place has to lie within the cut progression: index 1 is its second and last
        // chapter, and index 0 the only level there.
        system["fields"]!["restartChapterIndex"] = 1;
        system["fields"]!["restartLevelIndex"] = 0;
        File.WriteAllText(levels, root.ToJsonString());
        return copy;
    }

    [Fact]
    public void Balance_writes_the_table_and_chart_of_the_races_its_workers_played()
    {
        string content = TwoLevelContent();
        string output = Path.Combine(_dir, "out");

        var run = ToolRun.Of("balance", "--content", content, "--races", "3", "--first-seed", "40", "--jobs", "3", "--out", output);

        // The command's error text is the assertion's message, so a failed run shows its cause.
        Assert.True(run.ExitCode == 0, run.Stderr);
        var races = File.ReadAllLines(Path.Combine(output, BalanceCommand.RacesFile)).Select(BalanceRace.FromJson).ToList();
        // In the order they were played: level by level, bot by bot (the player model first), each bot's races by seed from the first.
        var laidOut = from level in new[] { 1, 2 } from bot in BalanceJob.Bots from seed in new[] { 40, 41, 42 } select (level, bot, seed);
        // Three workers share the races, so this also holds that the file's order does not depend
        // on which of them finishes first.
        Assert.Equal(laidOut, races.Select(r => (r.Level, r.Bot, r.Seed)));
        // The workers' races are the ones this process plays from the same seeds: the measurement is repeatable.
        Assert.Equal(BalanceRaces.Play(new BalanceJob(2, AutoplayStyle.Player, 40, 3), content), races.Where(r => r.Level == 2 && r.Bot == AutoplayStyle.Player));
        // Every bot meets a seed's race with the same first tap.
        Assert.All(races, r => Assert.Equal(BalanceRaces.FirstTapOf(r.Seed), r.FirstTap));

        string table = File.ReadAllText(Path.Combine(output, BalanceCommand.TableFile));
        Assert.Contains(table, run.Stdout);
        // Keeps the data rows only: a row counts if a digit follows its opening bar and space,
        // which leaves out headings and rules.
        var rows = table.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsAsciiDigit(l[2])).ToList();
        Assert.Equal(2, rows.Count);
        for (int level = 1; level <= 2; level++)
        {
            // The outer bars give an empty cell at each end, which the range drops.
            var cells = rows[level - 1].Split('|', StringSplitOptions.TrimEntries)[1..^1];
            // Each chapter has one level, so chapter and level show the same number; the third
            // cell holds the races played by each bot.
            Assert.Equal([level.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), "3/3/3"], cells[..3]);
            for (int b = 0; b < BalanceJob.Bots.Length; b++)
            {
                var mine = races.Where(r => r.Level == level && r.Bot == BalanceJob.Bots[b]).ToList();
                // In the table's column order: win rate, median place, median seconds, mean
                // knock-downs. The formats must match the command's exactly, as the cells are
                // compared as text.
                var expect = new[]
                {
                    new WinRate(mine.Count(r => r.Won), mine.Count).ToString(),
                    Median(mine.Select(r => (double)r.Place)).ToString("0.#", CultureInfo.InvariantCulture),
                    Median(mine.Select(r => r.Seconds)).ToString("0.0", CultureInfo.InvariantCulture),
                    mine.Average(r => r.KnockDowns).ToString("0.00", CultureInfo.InvariantCulture),
                };
                // Three leading cells, then four for each bot in the order of the bot list: the
                // first bot has cells 3 to 6, the second 7 to 10.
                Assert.Equal(expect, cells[(3 + (4 * b))..(7 + (4 * b))]);
                Assert.All(mine, r => Assert.InRange(r.Place, 1, 13));
                Assert.All(mine, r => Assert.True(r.Seconds > 10));
            }
        }

        // The chart: a picture of the set size with a bar of each bot's colour (a race lost by all draws a stub).
        var chart = PngImage.Read(Path.Combine(output, BalanceCommand.ChartFile));
        Assert.Equal((WinRateChart.Width, WinRateChart.Height), (chart.Width, chart.Height));
        // The limit of 2000 pixels lies above the legend's swatch and below a real bar, so a bot
        // passes it exactly when it won at least one race.
        foreach (var bot in BalanceJob.Bots)
            Assert.Equal(races.Any(r => r.Bot == bot && r.Won), CountOf(chart, WinRateChart.ColorOf(bot)) > 2000);
    }

    [Fact]
    public void A_balance_race_is_played_again_by_the_game_from_its_seed_and_first_tap()
    {
        var race = BalanceRaces.PlayOne(2, AutoplayStyle.Player, 7, RepoContent.Folder);
        using var stdout = new StringWriter();
        // The command line is split at spaces, so none of its arguments may contain one. A
        // settings file of its own keeps the replay apart from settings stored elsewhere.
        int code = VeltRace.Program.Run([.. race.CommandLine().Split(' '), "--settings", Path.Combine(_dir, "fresh.json"), "--content", RepoContent.Folder], stdout, new StringWriter());

        Assert.Equal(0, code);
        var line = System.Text.Json.JsonDocument.Parse(stdout.ToString().Trim()).RootElement;
        Assert.Equal(race.Won ? "won" : "lost", line.GetProperty("outcome").GetString());
        Assert.Equal(race.Place, line.GetProperty("place").GetInt32());
        Assert.Equal(race.KnockDowns, line.GetProperty("knockDowns").GetInt32());
        // The game reports seconds to one decimal, so the measured time is rounded the same way
        // first.
        Assert.Equal(Math.Round(race.Seconds, 1), line.GetProperty("seconds").GetDouble());
    }

    /// <summary>
    /// No races at all give rate 0 with the widest interval, 0 to 1. With 400 races and no win the
    /// upper end is z²/(n + z²), about 3.84/403.84 = 0.0095 for z = 1.96, so the interval keeps
    /// some width even at a rate of 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.0, 0.0, 1.0)]
    [InlineData(0, 400, 0.0, 0.0, 0.0095)]
    [InlineData(200, 400, 0.5, 0.451, 0.549)]
    [InlineData(340, 400, 0.85, 0.812, 0.882)]
    [InlineData(400, 400, 1.0, 0.9905, 1.0)]
    public void Win_rates_carry_their_wilson_interval(int wins, int races, double rate, double low, double high)
    {
        var w = new WinRate(wins, races);
        Assert.Equal(rate, w.Rate, 3);
        Assert.Equal(low, w.Interval.Low, 3);
        Assert.Equal(high, w.Interval.High, 3);
    }

    [Theory]
    [InlineData("--races", "0", "--races needs a whole number from 1, not '0'")]
    [InlineData("--first-seed", "-1", "--first-seed needs a whole number from 0, not '-1'")]
    [InlineData("--levels", "3-2", "--levels needs A-B or A in whole numbers from 1 (A no more than B), not '3-2'")]
    [InlineData("--bots", "player,clever", "--bots needs a list of player, skilled and naive, each once, not 'player,clever'")]
    [InlineData("--jobs", "x", "--jobs needs a whole number from 1, not 'x'")]
    public void Bad_balance_flags_give_one_line_and_exit_2(string flag, string value, string message)
    {
        var run = ToolRun.Of("balance", flag, value, "--out", Path.Combine(_dir, "never"));

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"velt-race: {message} (see --help)", Assert.Single(run.StderrLines));
        // A bad flag must be refused before the output folder is created.
        Assert.False(Directory.Exists(Path.Combine(_dir, "never")));
    }

    /// <summary>
    /// Takes the middle value, or the mean of the two middle ones for an even count: 1, 2, 4, 9
    /// gives 3. It needs at least one value, as an empty list has no middle to index.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Pixels of exactly the bar colour (the legend's swatch holds a few hundred).</summary>
    private static int CountOf(PngImage image, ScottPlot.Color color)
    {
        // Packs the colour as red, green, blue and full alpha, the layout of the image's pixels.
        // Blended edge pixels differ from it and are not counted.
        uint rgba = ((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | 0xFF;
        return image.Pixels.Count(p => p == rgba);
    }
}
