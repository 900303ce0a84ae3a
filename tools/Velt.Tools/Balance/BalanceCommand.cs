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
/// The balance command: plays every level headless with both bots over several seeds and writes a
/// Markdown table of the figures and a chart of the win rates. The engine holds one runtime per
/// process, so the races run in worker processes of this executable, one per core asked for.
/// </summary>
internal static class BalanceCommand
{
    public const string TableFile = "balance.md";
    public const string ChartFile = "balance.png";
    public const string RacesFile = "races.jsonl";

    /// <summary>balance [--races N] [--seeds S] [--out DIR] [--jobs J] [--worker] [--content DIR].</summary>
    public static Command Build(Option<string> content)
    {
        var races = new Option<int?>("--races") { Description = "Races each bot plays on each level from each seed (default 5).", HelpName = "N", CustomParser = r => HostCommandLine.PositiveNumber(r, "--races") };
        var seeds = new Option<int?>("--seeds") { Description = "Seeds per level and bot, 0 to S-1 (default 4).", HelpName = "S", CustomParser = r => HostCommandLine.PositiveNumber(r, "--seeds") };
        var outDir = new Option<string>("--out") { Description = "Folder for balance.md, balance.png and races.jsonl (default: balance).", HelpName = "DIR", DefaultValueFactory = _ => "balance" };
        var jobs = new Option<int?>("--jobs") { Description = "Worker processes (default: one per core; 1 plays in this process).", HelpName = "J", CustomParser = r => HostCommandLine.PositiveNumber(r, "--jobs") };
        var worker = new Option<bool>("--worker") { Description = "Internal: play the jobs read from standard input.", Hidden = true };
        var balance = new Command("balance", "Play every level headless with the skilled and the naive bot; write a table and a chart of the results.")
        {
            races, seeds, outDir, jobs, worker,
        };
        balance.SetAction(parse =>
        {
            string folder = parse.GetValue(content) ?? ToolsCommandLine.DefaultContentFolder;
            var stdout = parse.InvocationConfiguration.Output;
            var stderr = parse.InvocationConfiguration.Error;
            if (parse.GetValue(worker)) return Work(folder, Console.In, stdout, stderr);
            return Run(folder, parse.GetValue(races) ?? 5, parse.GetValue(seeds) ?? 4, parse.GetValue(outDir)!, parse.GetValue(jobs) ?? Environment.ProcessorCount, stdout, stderr);
        });
        return balance;
    }

    public static int Run(string folder, int races, int seeds, string outDir, int jobs, TextWriter stdout, TextWriter stderr)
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
        var work = new List<BalanceJob>();
        for (int seed = 0; seed < seeds; seed++)
        {
            for (int level = 1; level <= chapterOfLevel.Length; level++)
            {
                work.Add(new BalanceJob(level, AutoplayStyle.Skilled, seed, races));
                work.Add(new BalanceJob(level, AutoplayStyle.Naive, seed, races));
            }
        }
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
        // Workers finish in any order; the files list races as the jobs were laid out.
        results.Sort(static (a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Bot != b.Bot ? a.Bot.CompareTo(b.Bot) : a.Seed.CompareTo(b.Seed));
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
