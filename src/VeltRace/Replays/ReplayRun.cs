using System.Runtime.CompilerServices;
using Velt.Engine;

namespace VeltRace.Replays;

/// <summary>
/// The host's side of replays: reading and checking a --replay file, playing it headless and checking
/// that it ended as recorded, saving the race so far (F9, a crash) and keeping best runs.
/// </summary>
internal static class ReplayRun
{
    /// <summary>Reads the replay and checks it can play in step here; null after one line on <paramref name="stderr"/>.</summary>
    public static Replay? LoadChecked(string path, string contentFolder, TextWriter stderr)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Load(path);
        }
        catch (ReplayFileException e)
        {
            stderr.WriteLine($"velt-race: {e.Message}");
            return null;
        }
        if (replay.GameVersion != GameVersion.Current)
        {
            stderr.WriteLine($"velt-race: the replay '{path}' was recorded by version {replay.GameVersion}; this is version {GameVersion.Current}, which cannot play it in step");
            return null;
        }
        string here;
        try
        {
            here = ContentFingerprint.Of(contentFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"velt-race: the content folder '{contentFolder}' cannot be read: {e.Message}");
            return null;
        }
        if (replay.ContentFingerprint != here)
        {
            stderr.WriteLine($"velt-race: the replay '{path}' was recorded on other content (fingerprint {ReplayFile.Short(replay.ContentFingerprint)}, this content is {ReplayFile.Short(here)}), so it cannot play in step");
            return null;
        }
        return replay;
    }

    /// <summary>
    /// Plays the replay headless, printing the race line when its race ends. 0 when it ended as
    /// recorded (or, saved before its end, ran all its frames), 1 with one line when it went out of step.
    /// </summary>
    public static int RunHeadless(ReplayFeed feed, GameSession session, TextWriter stdout, TextWriter stderr, Action<double>? afterFrame = null)
    {
        var ended = Watch(session, stdout);
        try
        {
            while (!ExitSignals.Requested && feed.RunNext()) afterFrame?.Invoke(session.Runtime.Clock.UnscaledDeltaTime);
            if (ExitSignals.Requested) return 1;
        }
        catch (ReplayDesyncException e)
        {
            stderr.WriteLine($"velt-race: the replay went out of step: {e.Message}");
            return 1;
        }
        return Check(feed.Replay, ended, stderr) ? 0 : 1;
    }

    /// <summary>Prints each race line and keeps how the race ended, for <see cref="Check"/>.</summary>
    public static StrongBox<ReplayResult?> Watch(GameSession session, TextWriter stdout)
    {
        var ended = new StrongBox<ReplayResult?>(null);
        session.Recorder.RaceEnded += race =>
        {
            string line = race.ToJson();
            stdout.WriteLine(line);
            ended.Value ??= new ReplayResult(line, race.Outcome == "won", race.Seconds, ReplayTape.RunnersNow(session.Runtime));
        };
        return ended;
    }

    /// <summary>Whether the playback ended as the recording did: the same line and every runner at the same place.</summary>
    public static bool Check(Replay replay, StrongBox<ReplayResult?> ended, TextWriter stderr)
    {
        var want = replay.Result;
        var got = ended.Value;
        if (want is null) return true;
        string? fault = got is null ? "its race did not end"
            : got.Line != want.Line ? $"it printed {got.Line}"
            : RunnerFault(want.Runners, got.Runners);
        if (fault is null) return true;
        stderr.WriteLine($"velt-race: the replay went out of step: it was recorded as {want.Line}, but {fault}");
        return false;
    }

    private static string? RunnerFault(IReadOnlyList<RunnerAtEnd> want, IReadOnlyList<RunnerAtEnd> got)
    {
        if (want.Count != got.Count) return $"{got.Count} runners ended it, not {want.Count}";
        for (int i = 0; i < want.Count; i++)
        {
            if (want[i] != got[i]) return $"{got[i].Name} ended at {got[i].Position}, not {want[i].Name} at {want[i].Position}";
        }
        return null;
    }

    /// <summary>
    /// Saves the race so far as a replay file at <paramref name="path"/>; the saved path, or null
    /// (after one log line) when there is nothing to save or it cannot be written. Never throws, so a
    /// crash handler may call it.
    /// </summary>
    public static string? SaveSoFar(GameSession session, string path, Action<LogEntry> log)
    {
        try
        {
            if (session.Tape.SoFar() is not { } replay)
            {
                log(new LogEntry(LogLevel.Warning, "no race to save yet", null));
                return null;
            }
            AtomicFile.Write(path, ReplayFile.ToBytes(replay));
            return path;
        }
#pragma warning disable CA1031 // A crash handler calls this: whatever goes wrong here must not hide the crash.
        catch (Exception e)
#pragma warning restore CA1031
        {
            log(new LogEntry(LogLevel.Warning, $"could not save the race to '{path}': {e.Message}", null));
            return null;
        }
    }

    /// <summary>F9: where the race so far is saved, in the data folder's replays folder under the moment's name.</summary>
    public static string SnapshotPath(string dataFolder, DateTime now) =>
        Path.Combine(dataFolder, "replays", $"race-{now:yyyyMMdd-HHmmss}{ReplayFile.Extension}");

    /// <summary>The race beside a crash log: the log's name with the replay extension.</summary>
    public static string BesideCrashLog(string crashLogPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(crashLogPath)) ?? ".", Path.GetFileNameWithoutExtension(crashLogPath) + ReplayFile.Extension);
}
