/*
 * Checks the store of best runs against real files in a temporary folder. Best opens a new store
 * on that folder each time, which stands for a later run of the game, so whatever a second store
 * knows has come from disk. Race builds the replays offered to it, varying only time, outcome,
 * level and content fingerprint. The stores of one test write to the same log list, so a check for
 * a single entry covers all of them.
 */
using Velt.Engine;
using VeltRace.Replays;

namespace VeltRace.Tests.Replays;

/// <summary>The best run of each level in the data folder: kept when faster, dropped when the content changed, broken files moved aside.</summary>
public sealed class BestRunsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-best-").FullName;
    private readonly List<LogEntry> _log = [];

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Constructing the store already has an effect: it removes leftover temporary files.
    /// </summary>
    private BestRuns Best(string fingerprint = "content-a") => new(_dir, fingerprint, _log.Add);

    private static Replay Race(double seconds, bool won = true, int level = 1, string fingerprint = "content-a") => new()
    {
        GameVersion = GameVersion.Current,
        ContentFingerprint = fingerprint,
        Seed = 1,
        Level = level,
        Scene = "Level1",
        Race = 1,
        Start = new ReplayStart(new RandomState(1, 2, 3, 4), default, new Dictionary<string, int>(), 1280, 720, null, false),
        Frames = [1 / 60.0],
        Actions = [],
        Result = new ReplayResult("{}", won, seconds, []),
    };

    [Fact]
    public void Only_a_faster_won_race_becomes_the_best_and_it_is_read_back_by_a_later_run()
    {
        // Nothing is stored yet, so the first won race is accepted whatever its time.
        Assert.True(Best().Offer(Race(40)));
        var later = Best();
        Assert.False(later.Offer(Race(41)));
        // Far faster than the best, but lost, so it must not replace it.
        Assert.False(later.Offer(Race(10, won: false)));
        Assert.True(later.Offer(Race(38.5)));
        // Read by a third store, so the 38.5 s comes from the file and not from memory.
        Assert.Equal(38.5, Best().Of(1)!.Result!.Seconds);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp-*"));
    }

    [Fact]
    public void A_best_run_of_changed_content_is_dropped_with_one_line()
    {
        Best().Offer(Race(40));
        // The same folder opened with another fingerprint makes the stored run unusable, since it
        // was raced on other content.
        Assert.Null(Best("content-b").Of(1));
        var line = Assert.Single(_log);
        Assert.Equal($"dropped the best run of level 1 ('{Path.Combine(_dir, "best-level1.replay.json")}'): the content has changed since", line.Message);
        Assert.False(File.Exists(Path.Combine(_dir, "best-level1.replay.json")));
    }

    [Fact]
    public void A_broken_best_run_is_moved_aside_with_one_warning_and_a_new_best_takes_its_place()
    {
        string path = Path.Combine(_dir, "best-level2.replay.json");
        // JSON cut off in the middle of a property name, as an interrupted write would leave it.
        File.WriteAllText(path, "{\"format\":\"velt-race-replay\",\"formatVer");
        var best = Best();
        Assert.Null(best.Of(2));
        var line = Assert.Single(_log);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path, line.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(_dir, "best-level2.replay.json.unreadable-*"));
        // The store that met the broken file goes on working and takes a new best for the same
        // level.
        Assert.True(best.Offer(Race(30, level: 2)));
    }

    /// <summary>
    /// NaN needs its own case because each ordered comparison with it is false, so a test for "zero
    /// or less" would let it through. The last assertion shows that the refused race does not block
    /// a real one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(double.NaN)]
    public void A_race_of_no_time_never_becomes_the_best(double seconds)
    {
        Assert.False(Best().Offer(Race(seconds)));
        Assert.False(File.Exists(Path.Combine(_dir, "best-level1.replay.json")));
        Assert.True(Best().Offer(Race(40)));
    }

    [Fact]
    public void Temporary_files_of_runs_killed_while_keeping_a_best_run_are_removed()
    {
        // The number after ".tmp-" is a process id: a file goes only when no such process runs,
        // and process 1 always does.
        string best = Path.Combine(_dir, "best-level4.replay.json");
        File.WriteAllText(best + ".tmp-2147483646", "{\"form"); // a killed run
        File.WriteAllText(best + ".tmp-1", "{");                // a process that still runs: it may be writing
        File.WriteAllText(Path.Combine(_dir, "settings.json.tmp-2147483646"), "{"); // not a best run's: the settings clean their own
        _ = Best();
        Assert.Equal(["best-level4.replay.json.tmp-1", "settings.json.tmp-2147483646"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The difference is given to a tenth of a second: 43.1 - 41.3 reads 1.8 faster, 45.0 - 43.1
    /// reads 1.9 slower, and equal times get a wording of their own.
    /// </summary>
    [Theory]
    [InlineData(41.3, 43.1, true, "1.8 s faster than your best")]
    [InlineData(45.0, 43.1, false, "1.9 s slower than your best")]
    [InlineData(43.1, 43.1, true, "As fast as your best")]
    public void The_result_panel_says_how_the_race_compares_with_the_best(double race, double best, bool won, string text) =>
        Assert.Equal(text, BestRuns.Compare(new ReplayResult("", won, race, []), new ReplayResult("", true, best, [])));
}
