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
            File.Copy(file, target);
        }
        string levels = Path.Combine(copy, "assets", "levels.json");
        var root = JsonNode.Parse(File.ReadAllText(levels))!;
        var system = root["assets"]!.AsArray().Single(a => (string?)a!["name"] == "LevelSystem")!;
        system["fields"]!["levels"] = JsonNode.Parse("""[{ "levels": [{ "asset": "Level 1" }] }, { "levels": [{ "asset": "Level 2" }] }]""");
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

        var run = ToolRun.Of("balance", "--content", content, "--races", "2", "--seeds", "2", "--jobs", "3", "--out", output);

        Assert.True(run.ExitCode == 0, run.Stderr);
        var races = File.ReadAllLines(Path.Combine(output, BalanceCommand.RacesFile)).Select(BalanceRace.FromJson).ToList();
        Assert.Equal(2 * 2 * 2 * 2, races.Count); // levels × bots × seeds × races
        // The workers' races are the ones this process plays from the same job: the measurement is repeatable.
        var here = BalanceRaces.Play(new BalanceJob(2, AutoplayStyle.Skilled, 1, 2), content);
        Assert.Equal(here, races.Where(r => r.Level == 2 && r.Bot == AutoplayStyle.Skilled && r.Seed == 1));

        string table = File.ReadAllText(Path.Combine(output, BalanceCommand.TableFile));
        Assert.Contains(table, run.Stdout);
        var rows = table.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && char.IsAsciiDigit(l[2])).ToList();
        Assert.Equal(2, rows.Count);
        for (int level = 1; level <= 2; level++)
        {
            var cells = rows[level - 1].Split('|', StringSplitOptions.TrimEntries)[1..^1];
            Assert.Equal([level.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), "4/4"], cells[..3]);
            for (int b = 0; b < 2; b++)
            {
                var mine = races.Where(r => r.Level == level && r.Bot == (b == 0 ? AutoplayStyle.Skilled : AutoplayStyle.Naive)).ToList();
                var expect = new[]
                {
                    $"{100.0 * mine.Count(r => r.Won) / mine.Count:0}%",
                    Median(mine.Select(r => (double)r.Place)).ToString("0.#", CultureInfo.InvariantCulture),
                    Median(mine.Select(r => r.Seconds)).ToString("0.0", CultureInfo.InvariantCulture),
                    mine.Average(r => r.KnockDowns).ToString("0.00", CultureInfo.InvariantCulture),
                };
                Assert.Equal(expect, cells[(3 + (4 * b))..(7 + (4 * b))]);
                Assert.All(mine, r => Assert.InRange(r.Place, 1, 13));
                Assert.All(mine, r => Assert.True(r.Seconds > 10));
            }
        }

        // The chart: a picture of the set size with a bar of each bot's colour where that bot won a race.
        var chart = PngImage.Read(Path.Combine(output, BalanceCommand.ChartFile));
        Assert.Equal((WinRateChart.Width, WinRateChart.Height), (chart.Width, chart.Height));
        Assert.Equal(races.Any(r => r.Bot == AutoplayStyle.Skilled && r.Won), CountOf(chart, WinRateChart.SkilledColor) > 2000);
        Assert.Equal(races.Any(r => r.Bot == AutoplayStyle.Naive && r.Won), CountOf(chart, WinRateChart.NaiveColor) > 2000);
    }

    [Theory]
    [InlineData("--races", "0", "--races needs a whole number from 1, not '0'")]
    [InlineData("--seeds", "0", "--seeds needs a whole number from 1, not '0'")]
    [InlineData("--jobs", "x", "--jobs needs a whole number from 1, not 'x'")]
    public void Bad_balance_flags_give_one_line_and_exit_2(string flag, string value, string message)
    {
        var run = ToolRun.Of("balance", flag, value, "--out", Path.Combine(_dir, "never"));

        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"velt-race: {message} (see --help)", Assert.Single(run.StderrLines));
        Assert.False(Directory.Exists(Path.Combine(_dir, "never")));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>Pixels of exactly the bar colour (the legend's swatch holds a few hundred).</summary>
    private static int CountOf(PngImage image, ScottPlot.Color color)
    {
        uint rgba = ((uint)color.R << 24) | ((uint)color.G << 16) | ((uint)color.B << 8) | 0xFF;
        return image.Pixels.Count(p => p == rgba);
    }
}
