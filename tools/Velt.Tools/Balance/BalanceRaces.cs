using System.Globalization;
using System.Text.Json;
using VeltRace;
using VeltRace.Autoplay;

namespace Velt.Tools.Balance;

/// <summary>One run of a balance measurement: a bot plays one level again and again from one seed.</summary>
internal sealed record BalanceJob(int Level, AutoplayStyle Bot, int Seed, int Races)
{
    /// <summary>The line a worker reads: "LEVEL BOT SEED RACES", e.g. "3 skilled 1 5".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Level} {BotName(Bot)} {Seed} {Races}");

    public static BalanceJob? Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], NumberStyles.None, inv, out int level) || level < 1) return null;
        AutoplayStyle? bot = parts[1] switch { "skilled" => AutoplayStyle.Skilled, "naive" => AutoplayStyle.Naive, _ => null };
        if (bot is null || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, inv, out int seed)) return null;
        if (!int.TryParse(parts[3], NumberStyles.None, inv, out int races) || races < 1) return null;
        return new BalanceJob(level, bot.Value, seed, races);
    }

    public static string BotName(AutoplayStyle bot) => bot == AutoplayStyle.Skilled ? "skilled" : "naive";
}

/// <summary>One race of a balance job, as the table counts it.</summary>
internal sealed record BalanceRace(int Level, AutoplayStyle Bot, int Seed, bool Won, int Place, double Seconds, int KnockDowns)
{
    /// <summary>One JSON line: {"level":3,"bot":"skilled","seed":1,"won":true,"place":2,"seconds":38.4,"knockDowns":0}.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level\":{Level},\"bot\":\"{BalanceJob.BotName(Bot)}\",\"seed\":{Seed},\"won\":{(Won ? "true" : "false")},\"place\":{Place},\"seconds\":{Seconds:0.0##},\"knockDowns\":{KnockDowns}}}");

    public static BalanceRace FromJson(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var bot = r.GetProperty("bot").GetString() == "skilled" ? AutoplayStyle.Skilled : AutoplayStyle.Naive;
        return new BalanceRace(r.GetProperty("level").GetInt32(), bot, r.GetProperty("seed").GetInt32(), r.GetProperty("won").GetBoolean(),
            r.GetProperty("place").GetInt32(), r.GetProperty("seconds").GetDouble(), r.GetProperty("knockDowns").GetInt32());
    }
}

/// <summary>
/// Plays balance jobs in this process, headless, through the real input path: one engine runtime a
/// job, the level restarted after each outcome as a player pressing Retry would, so the races of a
/// job draw on one random source one after the other.
/// </summary>
internal static class BalanceRaces
{
    /// <summary>A race that has not ended after this much game time is given up as a fault of the level.</summary>
    public const int MaxFramesPerRace = Host.MaxFramesPerRace;

    private const int RestFrames = 10;

    /// <summary>The shortest and longest look at a level before the first tap; longer than any obstacle's cycle.</summary>
    public const double MinTapSeconds = 0.4, MaxTapSeconds = 3.4;

    public static List<BalanceRace> Play(BalanceJob job, string contentFolder)
    {
        var races = new List<BalanceRace>(job.Races);
        // Stored settings stay in memory: a measurement leaves the player's progress alone.
        using var session = GameSession.Start(job.Seed, settingsPath: null, contentFolder, static _ => { }, job.Level);
        // Players tap at no set moment after a level appears, so each race meets the obstacles at
        // another point of their cycles; the delays come from the job's seed, like the race itself.
        var tapping = new Random(job.Seed);
        session.Bot = new AutoplayBot(job.Bot, new System.Numerics.Vector2(640, 360))
        {
            StartDelay = () => MinTapSeconds + (tapping.NextDouble() * (MaxTapSeconds - MinTapSeconds)),
        };
        int sinceOutcome = -1;
        session.Recorder.RaceEnded += race =>
        {
            races.Add(new BalanceRace(job.Level, job.Bot, job.Seed, race.Outcome == "won", race.Place, Math.Round(race.Seconds, 3), race.KnockDowns));
            sinceOutcome = 0;
        };
        long framesThisRace = 0;
        while (races.Count < job.Races)
        {
            session.RunFrame(1 / 60.0);
            if (sinceOutcome >= 0)
            {
                // A few frames on the result screen let the bot lift its finger, as a player does before Retry.
                if (++sinceOutcome < RestFrames) continue;
                sinceOutcome = -1;
                framesThisRace = 0;
                session.Loader.RestartLevel();
            }
            else if (++framesThisRace > MaxFramesPerRace)
            {
                throw new InvalidOperationException($"level {job.Level} ({BalanceJob.BotName(job.Bot)}, seed {job.Seed}): a race did not end within {MaxFramesPerRace / 60} seconds");
            }
        }
        return races;
    }
}
