using System.Globalization;
using System.Text.Json;
using VeltRace;
using VeltRace.Autoplay;

namespace Velt.Tools.Balance;

/// <summary>
/// One run of a balance measurement: a bot plays one level <see cref="Races"/> times, race i from
/// seed <see cref="FirstSeed"/> + i, each in a session of its own.
/// </summary>
internal sealed record BalanceJob(int Level, AutoplayStyle Bot, int FirstSeed, int Races)
{
    /// <summary>The line a worker reads: "LEVEL BOT FIRST-SEED RACES", e.g. "3 player 100 25".</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture, $"{Level} {AutoplayStyleNames.Name(Bot)} {FirstSeed} {Races}");

    public static BalanceJob? Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var inv = CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], NumberStyles.None, inv, out int level) || level < 1) return null;
        if (AutoplayStyleNames.Parse(parts[1]) is not { } bot || !int.TryParse(parts[2], NumberStyles.AllowLeadingSign, inv, out int seed)) return null;
        if (!int.TryParse(parts[3], NumberStyles.None, inv, out int races) || races < 1) return null;
        return new BalanceJob(level, bot, seed, races);
    }

    /// <summary>The bots in the order the table and chart show them.</summary>
    public static readonly AutoplayStyle[] Bots = [AutoplayStyle.Player, AutoplayStyle.Skilled, AutoplayStyle.Naive];
}

/// <summary>One race of a balance job, with what reproduces it from the command line: its level, bot, seed and first tap.</summary>
internal sealed record BalanceRace(int Level, AutoplayStyle Bot, int Seed, double FirstTap, bool Won, int Place, double Seconds, int KnockDowns)
{
    /// <summary>One JSON line: {"level":3,"bot":"player","seed":1,"firstTap":1.85,"won":true,"place":2,"seconds":38.4,"knockDowns":0}.</summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"level\":{Level},\"bot\":\"{AutoplayStyleNames.Name(Bot)}\",\"seed\":{Seed},\"firstTap\":{FirstTap:0.0#},\"won\":{(Won ? "true" : "false")},\"place\":{Place},\"seconds\":{Seconds:0.0##},\"knockDowns\":{KnockDowns}}}");

    public static BalanceRace FromJson(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        var bot = AutoplayStyleNames.Parse(r.GetProperty("bot").GetString() ?? string.Empty) ?? throw new FormatException($"not a bot: {line}");
        return new BalanceRace(r.GetProperty("level").GetInt32(), bot, r.GetProperty("seed").GetInt32(), r.GetProperty("firstTap").GetDouble(),
            r.GetProperty("won").GetBoolean(), r.GetProperty("place").GetInt32(), r.GetProperty("seconds").GetDouble(), r.GetProperty("knockDowns").GetInt32());
    }

    /// <summary>The game's command line that plays this race again and prints its JSON line.</summary>
    public string CommandLine() => string.Create(CultureInfo.InvariantCulture,
        $"--headless --autoplay {AutoplayStyleNames.Name(Bot)} --level {Level} --seed {Seed} --first-tap {FirstTap:0.0#}");
}

/// <summary>
/// Plays balance jobs in this process, headless, through the real input path: each race in a
/// session of its own, from a fresh profile at the job's level, so that a race is named by its
/// seed and first tap alone and the game's command line plays it again.
/// </summary>
internal static class BalanceRaces
{
    /// <summary>A race that has not ended after this much game time is given up as a fault of the level.</summary>
    public const int MaxFramesPerRace = Host.MaxFramesPerRace;

    /// <summary>The shortest and longest look at a level before the first tap; longer than any obstacle's cycle.</summary>
    public const double MinTapSeconds = 0.4, MaxTapSeconds = 3.4;

    /// <summary>
    /// When a race's first tap comes: players tap at no set moment after a level appears, so each
    /// race meets the obstacles at another point of their cycles. Drawn from the seed on a stream of
    /// its own (every bot gets the same tap for a seed), to the hundredth of a second that the
    /// command line's --first-tap takes.
    /// </summary>
    public static double FirstTapOf(int seed)
    {
        double u = new BotRandom(seed, 0x6669727374746170UL).NextDouble();
        return Math.Round(MinTapSeconds + (u * (MaxTapSeconds - MinTapSeconds)), 2);
    }

    public static List<BalanceRace> Play(BalanceJob job, string contentFolder)
    {
        var races = new List<BalanceRace>(job.Races);
        for (int i = 0; i < job.Races; i++) races.Add(PlayOne(job.Level, job.Bot, job.FirstSeed + i, contentFolder));
        return races;
    }

    /// <summary>One race, as "velt-race --headless --autoplay BOT --level L --seed S --first-tap T" on a fresh profile plays it.</summary>
    public static BalanceRace PlayOne(int level, AutoplayStyle bot, int seed, string contentFolder)
    {
        double tap = FirstTapOf(seed);
        // Stored settings stay in memory: a measurement leaves the player's progress alone.
        using var session = GameSession.Start(seed, settingsPath: null, contentFolder, static _ => { }, level);
        session.Bot = RaceBot.For(bot, seed, null, new System.Numerics.Vector2(640, 360), () => tap);
        RaceRecord? result = null;
        session.Recorder.RaceEnded += race => result ??= race;
        for (long frame = 0; result is null; frame++)
        {
            if (frame > MaxFramesPerRace)
                throw new InvalidOperationException($"level {level} ({AutoplayStyleNames.Name(bot)}, seed {seed}): a race did not end within {MaxFramesPerRace / 60} seconds");
            session.RunFrame(1 / 60.0);
        }
        return new BalanceRace(level, bot, seed, tap, result.Outcome == "won", result.Place, Math.Round(result.Seconds, 3), result.KnockDowns);
    }
}
