using System.Globalization;
using Velt.Engine;

namespace VeltRace.Replays;

/// <summary>
/// The fastest won race of each level, kept as a replay file in the user's data folder beside the
/// stored settings ("best-level3.replay.json") and written atomically like them, and the fastest
/// won race of the day ("best-daily.replay.json", kept under <see cref="DailyKey"/>: a run of
/// another day's race is dropped like a run of other content). A best run of other
/// content or another version is dropped with one log line; a file that cannot be read is moved
/// aside with one warning, as the stored settings are.
/// </summary>
internal sealed class BestRuns
{
    /// <summary>The key of the race of the day's best run; levels count from 1.</summary>
    public const int DailyKey = 0;

    private const string NamePrefix = "best-level";
    private const string DailyName = "best-daily";
    private readonly Dictionary<int, Replay?> _known = [];
    private readonly string folder;
    private readonly string fingerprint;
    private readonly Action<LogEntry> log;

    public BestRuns(string folder, string fingerprint, Action<LogEntry> log)
    {
        this.folder = folder;
        this.fingerprint = fingerprint;
        this.log = log;
        // A run killed while it kept a best run leaves its temporary file.
        TemporaryFiles.RemoveStale(folder, NamePrefix);
        TemporaryFiles.RemoveStale(folder, DailyName);
    }

    public string Folder => folder;

    /// <summary>The seed of today's race of the day: a daily best run of another seed is another day's.</summary>
    public int DailySeed { get; init; }

    public string PathFor(int level) => level == DailyKey
        ? Path.Combine(folder, $"{DailyName}{ReplayFile.Extension}")
        : Path.Combine(folder, $"{NamePrefix}{level.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");

    /// <summary>Where a race's best run is kept: the race of the day's apart from its level's.</summary>
    public static int KeyOf(Replay replay) =>
        RaceChoiceKeys.KindOf(replay.Start.Settings) == GameAssets.Scripts.Level.RaceKind.Daily ? DailyKey : replay.Level;

    public static string Describe(int key) => key == DailyKey ? "the race of the day" : $"level {key.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>The best run of the level, or null when there is none this content can use.</summary>
    public Replay? Of(int level)
    {
        if (_known.TryGetValue(level, out var known)) return known;
        var best = Read(level);
        _known[level] = best;
        return best;
    }

    private Replay? Read(int level)
    {
        string path = PathFor(level);
        if (!File.Exists(path)) return null;
        Replay replay;
        try
        {
            replay = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            string aside = $"{path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Try(() => File.Move(path, aside, overwrite: true));
            log(new LogEntry(LogLevel.Warning, $"{e.Message}; moved to '{aside}'", null));
            return null;
        }
        string? why = replay.ContentFingerprint != fingerprint ? "the content has changed since"
            : replay.GameVersion != Velt.Engine.GameVersion.Current ? $"it was recorded by version {replay.GameVersion}"
            : replay.Result is not { Won: true } || KeyOf(replay) != level ? "it is not a won race of that level"
            : level == DailyKey && RaceChoiceKeys.SeedOf(replay.Start.Settings) != DailySeed ? "it was the race of another day"
            : null;
        if (why is null) return replay;
        Try(() => File.Delete(path));
        log(new LogEntry(LogLevel.Information, $"dropped the best run of {Describe(level)} ('{path}'): {why}", null));
        return null;
    }

    /// <summary>Keeps the replay when it is a race won on the track faster than the level's best; true when it became the best.</summary>
    public bool Offer(Replay replay)
    {
        // A race takes time: a best run of no time would stand for ever.
        if (replay.Result is not { Won: true } result || !(result.Seconds > 0) || result.Seconds > ReplayLimits.MaxRaceSeconds) return false;
        // A race won by the testing win step was not run: it is nobody's best.
        foreach (var a in replay.Actions)
        {
            if (a.Kind is ReplayActionKind.Win or ReplayActionKind.Lose) return false;
        }
        int key = KeyOf(replay);
        if (key == DailyKey && RaceChoiceKeys.SeedOf(replay.Start.Settings) != DailySeed) return false;
        if (Of(key)?.Result is { } old && old.Seconds <= result.Seconds) return false;
        string path = PathFor(key);
        try
        {
            AtomicFile.Write(path, ReplayFile.ToBytes(replay));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(new LogEntry(LogLevel.Warning, $"could not keep the best run of {Describe(key)} in '{path}': {e.Message}", null));
            return false;
        }
        _known[key] = replay;
        return true;
    }

    /// <summary>How a finished race compares with the best run before it, as the result panel says it.</summary>
    public static string Compare(ReplayResult race, ReplayResult? best, bool daily = false)
    {
        if (best is null) return race.Won ? daily ? "Your first win of today's race" : "Your first best run of this level" : string.Empty;
        double diff = Math.Round(race.Seconds - best.Seconds, 1);
        string amount = Math.Abs(diff).ToString("0.0", CultureInfo.InvariantCulture);
        return diff < 0 ? $"{amount} s faster than your best"
            : diff > 0 ? $"{amount} s slower than your best"
            : "As fast as your best";
    }

    /// <summary>Objects of the result panels that say how a race compares with the best.</summary>
    public const string ComparisonLabel = "BestComparison";

    /// <summary>Writes <paramref name="text"/> on every comparison label of the loaded scenes, shown or not yet.</summary>
    public static void ShowComparison(EngineRuntime runtime, string text)
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootObjects) SetLabels(root.Transform, text);
        }
    }

    private static void SetLabels(Transform t, string text)
    {
        if (t.SceneObject.Name == ComparisonLabel && t.SceneObject.GetComponent<TextLabel>() is { } label) label.Text = text;
        foreach (var child in t.Children) SetLabels(child, text);
    }

    private static void Try(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What could not be moved or removed stays; the next start says so again.
        }
    }
}
