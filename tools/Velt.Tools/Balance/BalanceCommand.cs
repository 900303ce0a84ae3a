using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using GameAssets.Scripts.Level;
using Velt.Engine;
using VeltRace;
using VeltRace.Autoplay;
using VeltRace.Tools;

namespace Velt.Tools.Balance;

/// <summary>
/// The balance command: plays every level headless with each bot, every race from a seed of its
/// own, and writes a Markdown table of the figures, a chart of the win rates and every race. The engine holds one runtime per
/// process, so the races run in worker processes of this executable, one per core asked for.
/// </summary>
internal static class BalanceCommand
{
    public const string TableFile = "balance.md";
    public const string ChartFile = "balance.png";
    public const string RacesFile = "races.jsonl";

    /// <summary>
    /// Races each bot plays on each level by default: enough that a level's win rate is known to
    /// about ±5 points (the 95 % interval of 400 races is at most ±4.9 points, at 50 %).
    /// </summary>
    public const int DefaultRaces = 400;

    /// <summary>Races a worker is handed at a time; small enough that the workers finish together.</summary>
    public const int RacesPerJob = 20;

    /// <summary>balance [--races N] [--first-seed N] [--levels A-B] [--bots LIST] [--out DIR] [--jobs J] [--worker] [--content DIR].</summary>
    public static Command Build(Option<string> content)
    {
        var races = new Option<int?>("--races") { Description = $"Races each bot plays on each level, each from a seed of its own (default {DefaultRaces}: a win rate to about ±5 points).", HelpName = "N", CustomParser = r => HostCommandLine.PositiveNumber(r, "--races") };
        var firstSeed = new Option<int?>("--first-seed")
        {
            Description = "The seed of each level's first race; race i is played from seed N + i (default 0).",
            HelpName = "N",
            CustomParser = r =>
            {
                string token = HostCommandLine.Token(r);
                if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"--first-seed needs a whole number from 0, not '{token}'");
                return null;
            },
        };
        var levelsOption = new Option<(int First, int Last)?>("--levels")
        {
            Description = "Only the levels from A to B (counted over all chapters from 1), e.g. 7-12 or 5 (default: every level).",
            HelpName = "A-B",
            CustomParser = r =>
            {
                string token = HostCommandLine.Token(r);
                if (ParseLevels(token) is { } range) return range;
                r.AddError($"--levels needs A-B or A in whole numbers from 1 (A no more than B), not '{token}'");
                return null;
            },
        };
        var botsOption = new Option<AutoplayStyle[]?>("--bots")
        {
            Description = "The bots that play, comma-separated (default: player,skilled,naive).",
            HelpName = "LIST",
            CustomParser = r =>
            {
                string token = HostCommandLine.Token(r);
                var names = token.Split(',');
                var bots = new List<AutoplayStyle>();
                foreach (var name in names)
                {
                    if (AutoplayStyleNames.Parse(name) is not { } bot || bots.Contains(bot))
                    {
                        r.AddError($"--bots needs a list of player, skilled and naive, each once, not '{token}'");
                        return null;
                    }
                    bots.Add(bot);
                }
                return [.. BalanceJob.Bots.Where(bots.Contains)];
            },
        };
        var outDir = new Option<string>("--out") { Description = "Folder for balance.md, balance.png and races.jsonl (default: balance).", HelpName = "DIR", DefaultValueFactory = _ => "balance" };
        var jobs = new Option<int?>("--jobs") { Description = "Worker processes (default: one per core; 1 plays in this process).", HelpName = "J", CustomParser = r => HostCommandLine.PositiveNumber(r, "--jobs") };
        var worker = new Option<bool>("--worker") { Description = "Internal: play the jobs read from standard input.", Hidden = true };
        var balance = new Command("balance", "Play every level headless with the player model, the skilled and the naive bot; write a table and a chart of the results.")
        {
            races, firstSeed, levelsOption, botsOption, outDir, jobs, worker,
        };
        balance.SetAction(parse =>
        {
            string folder = parse.GetValue(content) ?? ToolsCommandLine.DefaultContentFolder;
            var stdout = parse.InvocationConfiguration.Output;
            var stderr = parse.InvocationConfiguration.Error;
            if (parse.GetValue(worker)) return Work(folder, Console.In, stdout, stderr);
            var plan = new BalancePlan(parse.GetValue(races) ?? DefaultRaces, parse.GetValue(firstSeed) ?? 0, parse.GetValue(levelsOption),
                parse.GetResult(botsOption) is null ? BalanceJob.Bots : parse.GetValue(botsOption)!);
            return Run(folder, plan, parse.GetValue(outDir)!, parse.GetValue(jobs) ?? Environment.ProcessorCount, stdout, stderr);
        });
        return balance;
    }

    /// <summary>"A-B" or "A", whole numbers from 1 with A ≤ B; null when it is not that.</summary>
    public static (int First, int Last)? ParseLevels(string text)
    {
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2) return null;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], NumberStyles.None, inv, out int first) || first < 1) return null;
        int last = first;
        if (parts.Length == 2 && !int.TryParse(parts[1], NumberStyles.None, inv, out last)) return null;
        return last < first ? null : (first, last);
    }

    /// <summary>What a balance run plays: races per level and bot from a first seed, on some levels or all, with some bots or all.</summary>
    public sealed record BalancePlan(int Races, int FirstSeed, (int First, int Last)? Levels, IReadOnlyList<AutoplayStyle> Bots);

    /// <summary>The jobs of a plan, level by level and bot by bot, each bot's races in seed order.</summary>
    public static List<BalanceJob> Jobs(BalancePlan plan, int levelCount)
    {
        var work = new List<BalanceJob>();
        int first = plan.Levels?.First ?? 1, last = Math.Min(levelCount, plan.Levels?.Last ?? levelCount);
        for (int level = first; level <= last; level++)
        {
            foreach (var bot in plan.Bots)
            {
                for (int done = 0; done < plan.Races; done += RacesPerJob)
                    work.Add(new BalanceJob(level, bot, plan.FirstSeed + done, Math.Min(RacesPerJob, plan.Races - done)));
            }
        }
        return work;
    }

    public static int Run(string folder, BalancePlan plan, string outDir, int jobs, TextWriter stdout, TextWriter stderr)
    {
        var inv = CultureInfo.InvariantCulture;
        int[] chapterOfLevel;
        try
        {
            chapterOfLevel = Chapters(folder);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: the content cannot be used: {(e.Errors.Count > 0 ? $"{e.Errors[0].File}: {e.Errors[0].JsonPath}: {e.Errors[0].Message}" : e.Message)}");
            return 1;
        }
        if (plan.Levels is { } asked && asked.First > chapterOfLevel.Length)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: --levels {asked.First}-{asked.Last}: there are {chapterOfLevel.Length} levels");
            return 2;
        }
        if (plan.FirstSeed > int.MaxValue - plan.Races)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: --first-seed {plan.FirstSeed}: its races' seeds would pass {int.MaxValue}");
            return 2;
        }
        var work = Jobs(plan, chapterOfLevel.Length);
        var clock = Stopwatch.StartNew();
        List<BalanceRace> results;
        try
        {
            results = jobs == 1 ? PlayHere(work, folder) : PlayInWorkers(work, folder, Math.Min(jobs, work.Count));
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        // Workers finish in any order; the file lists the races as they were laid out and played:
        // level by level, bot by bot, each bot's races in seed order.
        var order = new Dictionary<AutoplayStyle, int>();
        for (int i = 0; i < BalanceJob.Bots.Length; i++) order[BalanceJob.Bots[i]] = i;
        results.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Bot != b.Bot ? order[a.Bot].CompareTo(order[b.Bot]) : a.Seed.CompareTo(b.Seed));
        var table = BalanceTable.From(results, chapterOfLevel.Length, l => chapterOfLevel[l - 1]);
        Directory.CreateDirectory(outDir);
        string markdown = table.ToMarkdown();
        File.WriteAllText(Path.Combine(outDir, TableFile), markdown);
        File.WriteAllLines(Path.Combine(outDir, RacesFile), results.Select(static r => r.ToJson()));
        WinRateChart.Save(table, Path.Combine(outDir, ChartFile));
        stdout.Write(markdown);
        stdout.WriteLine(string.Create(inv, $"{results.Count} races in {clock.Elapsed.TotalSeconds:0.0} s; wrote {Path.Combine(outDir, TableFile)}, {Path.Combine(outDir, ChartFile)} and {Path.Combine(outDir, RacesFile)}"));
        return 0;
    }

    /// <summary>The chapter (from 1) of every level, counted over all chapters.</summary>
    private static int[] Chapters(string folder)
    {
        using var runtime = new EngineRuntime();
        var library = ContentLibrary.Load(folder, runtime);
        var levels = library.FindAsset<LevelSystem>("LevelSystem") ?? throw new ContentException([new ContentError("assets", "$", "no LevelSystem asset named 'LevelSystem'")]);
        var chapters = new List<int>();
        for (int c = 0; c < levels.Chapters.Count; c++)
        {
            for (int l = 0; l < levels.Chapters[c].Levels.Count; l++) chapters.Add(c + 1);
        }
        return [.. chapters];
    }

    private static List<BalanceRace> PlayHere(List<BalanceJob> work, string folder)
    {
        var all = new List<BalanceRace>();
        foreach (var job in work) all.AddRange(BalanceRaces.Play(job, folder));
        return all;
    }

    /// <summary>Deals the jobs out to worker processes in turn and gathers the races they print.</summary>
    private static List<BalanceRace> PlayInWorkers(List<BalanceJob> work, string folder, int count)
    {
        var (host, prefix) = SelfCommand();
        var processes = new List<(Process Process, Task<string> Output, Task<string> Errors)>();
        for (int w = 0; w < count; w++)
        {
            var start = new ProcessStartInfo(host)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in prefix) start.ArgumentList.Add(a);
            foreach (var a in new[] { "balance", "--worker", "--content", Path.GetFullPath(folder) }) start.ArgumentList.Add(a);
            var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start a balance worker ({host})");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            for (int j = w; j < work.Count; j += count) process.StandardInput.WriteLine(work[j].ToLine());
            process.StandardInput.Close();
            processes.Add((process, output, errors));
        }
        var all = new List<BalanceRace>();
        string? failure = null;
        foreach (var (process, output, errors) in processes)
        {
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                string first = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? $"exit code {process.ExitCode}";
                failure ??= $"a balance worker failed: {first.Trim()}";
            }
            else
            {
                foreach (var line in output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)) all.Add(BalanceRace.FromJson(line));
            }
            process.Dispose();
        }
        if (failure is not null) throw new InvalidOperationException(failure);
        return all;
    }

    /// <summary>How to start this executable again: its own host, or the dotnet host with this assembly.</summary>
    private static (string Host, string[] Prefix) SelfCommand()
    {
        string self = typeof(Program).Assembly.Location;
        string? process = Environment.ProcessPath;
        if (process is not null && Path.GetFileNameWithoutExtension(process) == Path.GetFileNameWithoutExtension(self)) return (process, []);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } hostPath ? hostPath
            : process is not null && Path.GetFileNameWithoutExtension(process) == "dotnet" ? process
            : "dotnet";
        return (dotnet, ["exec", self]);
    }

    /// <summary>The worker's side: one job a line in, one race a line out.</summary>
    private static int Work(string folder, TextReader input, TextWriter stdout, TextWriter stderr)
    {
        while (input.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            if (BalanceJob.Parse(line) is not { } job)
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: not a balance job: '{line}'");
                return 2;
            }
            try
            {
                foreach (var race in BalanceRaces.Play(job, folder)) stdout.WriteLine(race.ToJson());
            }
            catch (Exception e) when (e is InvalidOperationException or ContentException)
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
                return 1;
            }
        }
        stdout.Flush();
        return 0;
    }
}
