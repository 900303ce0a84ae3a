using System.Globalization;
using System.Text;
using VeltRace.Autoplay;

namespace Velt.Tools.Balance;

/// <summary>A share of races won with its 95 % Wilson score interval.</summary>
internal readonly record struct WinRate(int Wins, int Races)
{
    /// <summary>The normal quantile of a two-sided 95 % interval.</summary>
    public const double Z = 1.959964;

    public double Rate => Races == 0 ? 0 : (double)Wins / Races;

    /// <summary>The Wilson score interval: unlike rate ± margin it stays inside [0, 1] and holds at 0 % and 100 %.</summary>
    public (double Low, double High) Interval
    {
        get
        {
            if (Races == 0) return (0, 1);
            double n = Races, p = Rate, z2 = Z * Z;
            double centre = (p + (z2 / (2 * n))) / (1 + (z2 / n));
            double half = Z * Math.Sqrt((p * (1 - p) / n) + (z2 / (4 * n * n))) / (1 + (z2 / n));
            return (Math.Max(0, centre - half), Math.Min(1, centre + half));
        }
    }

    /// <summary>"85% (81–88)": the rate and its interval in whole percent.</summary>
    public override string ToString()
    {
        var (low, high) = Interval;
        return string.Create(CultureInfo.InvariantCulture, $"{Rate * 100:0}% ({low * 100:0}–{high * 100:0})");
    }
}

/// <summary>What one bot did on one level over all its races.</summary>
internal sealed record BotFigures(WinRate Wins, double MedianPlace, double MedianSeconds, double KnockDownsPerRace)
{
    public int Races => Wins.Races;

    public double WinRate => Wins.Rate;

    public static BotFigures Of(IReadOnlyList<BalanceRace> races)
    {
        if (races.Count == 0) return new BotFigures(default, 0, 0, 0);
        int wins = 0, knocks = 0;
        foreach (var r in races)
        {
            if (r.Won) wins++;
            knocks += r.KnockDowns;
        }
        return new BotFigures(new WinRate(wins, races.Count), Median(races, static r => r.Place), Median(races, static r => r.Seconds), (double)knocks / races.Count);
    }

    /// <summary>The middle value, or the mean of the two middle values of an even count.</summary>
    public static double Median(IReadOnlyList<BalanceRace> races, Func<BalanceRace, double> value)
    {
        var values = new double[races.Count];
        for (int i = 0; i < values.Length; i++) values[i] = value(races[i]);
        Array.Sort(values);
        int mid = values.Length / 2;
        return values.Length % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }
}

/// <summary>One level's row: its chapter and each bot's figures (a bot that did not play it has none).</summary>
internal sealed record LevelFigures(int Level, int Chapter, IReadOnlyDictionary<AutoplayStyle, BotFigures> Bots)
{
    public BotFigures? Of(AutoplayStyle bot) => Bots.TryGetValue(bot, out var f) && f.Races > 0 ? f : null;
}

/// <summary>
/// The balance of a build: every level's figures for each bot, the Markdown table of them and the
/// targets the shipped game keeps. The player model stands for a new player: the first chapter is
/// won almost always, each later chapter a little less often, no level is a wall; holding the
/// button all race (the naive bot) wins the first level but no level after the first chapter.
/// </summary>
internal sealed class BalanceTable
{
    public const double FirstLevelNaiveWinRate = 0.5;
    public const double NaiveWinRate = 0.3;
    public const double PlayerLevelFloor = 0.62;

    /// <summary>The least share of races the player model wins on every level of chapter 1, and on average in chapters 2, 3 and 4.</summary>
    public static readonly double[] PlayerChapterTarget = [0.9, 0.85, 0.77, 0.7];

    /// <summary>Within each chapter from the second on, the skilled bot's median race times spread over at least this many seconds.</summary>
    public const double ChapterTimeSpread = 10;

    private BalanceTable(IReadOnlyList<LevelFigures> levels) => Levels = levels;

    public IReadOnlyList<LevelFigures> Levels { get; }

    public int ChapterCount => Levels.Count == 0 ? 0 : Levels.Max(static l => l.Chapter);

    /// <summary>The bots that played, in the table's order.</summary>
    public IReadOnlyList<AutoplayStyle> Bots => [.. BalanceJob.Bots.Where(b => Levels.Any(l => l.Of(b) is not null))];

    /// <summary>Figures per level from the races; <paramref name="chapterOf"/> gives a level's chapter, from 1. Levels nobody played are left out.</summary>
    public static BalanceTable From(IEnumerable<BalanceRace> races, int levelCount, Func<int, int> chapterOf)
    {
        var byLevel = new Dictionary<(int, AutoplayStyle), List<BalanceRace>>();
        foreach (var r in races)
        {
            if (!byLevel.TryGetValue((r.Level, r.Bot), out var list)) byLevel[(r.Level, r.Bot)] = list = [];
            list.Add(r);
        }
        var rows = new List<LevelFigures>(levelCount);
        for (int level = 1; level <= levelCount; level++)
        {
            var bots = new Dictionary<AutoplayStyle, BotFigures>();
            foreach (var bot in BalanceJob.Bots)
            {
                if (byLevel.TryGetValue((level, bot), out var list)) bots[bot] = BotFigures.Of(list);
            }
            if (bots.Count > 0) rows.Add(new LevelFigures(level, chapterOf(level), bots));
        }
        return new BalanceTable(rows);
    }

    /// <summary>The player model's wins over all its races on a chapter's levels (chapter from 1), or null when it played none there.</summary>
    public WinRate? ChapterWins(int chapter, AutoplayStyle bot)
    {
        int wins = 0, races = 0;
        foreach (var l in Levels)
        {
            if (l.Chapter != chapter || l.Of(bot) is not { } f) continue;
            wins += f.Wins.Wins;
            races += f.Races;
        }
        return races == 0 ? null : new WinRate(wins, races);
    }

    /// <summary>The mean of the player model's win rates over a chapter's levels: each level counts once.</summary>
    public double? ChapterMeanRate(int chapter, AutoplayStyle bot)
    {
        var rates = Levels.Where(l => l.Chapter == chapter && l.Of(bot) is not null).Select(l => l.Of(bot)!.WinRate).ToList();
        return rates.Count == 0 ? null : rates.Average();
    }

    /// <summary>The spread (longest less shortest) of the skilled bot's median race times over a chapter's levels.</summary>
    public double? ChapterTimeSpreadOf(int chapter)
    {
        var times = Levels.Where(l => l.Chapter == chapter && l.Of(AutoplayStyle.Skilled) is not null).Select(l => l.Of(AutoplayStyle.Skilled)!.MedianSeconds).ToList();
        return times.Count < 2 ? null : times.Max() - times.Min();
    }

    /// <summary>Every target the figures miss, one line each; empty when all are met. A target needs the bot it is about to have played.</summary>
    public List<string> MissedTargets()
    {
        var missed = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var l in Levels)
        {
            if (l.Level == 1 && l.Of(AutoplayStyle.Naive) is { } first && first.WinRate < FirstLevelNaiveWinRate)
                missed.Add(string.Create(inv, $"level 1: the naive bot wins {first.Wins}, below {FirstLevelNaiveWinRate * 100:0}%"));
            if (l.Of(AutoplayStyle.Player) is { } player)
            {
                double floor = l.Chapter == 1 ? PlayerChapterTarget[0] : PlayerLevelFloor;
                if (player.WinRate < floor) missed.Add(string.Create(inv, $"level {l.Level}: the player model wins {player.Wins}, below {floor * 100:0}%"));
            }
            if (l.Chapter >= 2 && l.Of(AutoplayStyle.Naive) is { } naive && naive.WinRate > NaiveWinRate)
                missed.Add(string.Create(inv, $"level {l.Level}: the naive bot wins {naive.Wins}, above {NaiveWinRate * 100:0}%"));
        }
        for (int c = 2; c <= ChapterCount; c++)
        {
            double target = PlayerChapterTarget[Math.Min(c, PlayerChapterTarget.Length) - 1];
            if (ChapterMeanRate(c, AutoplayStyle.Player) is { } mean && mean < target)
                missed.Add(string.Create(inv, $"chapter {c}: the player model wins {mean * 100:0}% on average, below {target * 100:0}%"));
        }
        for (int c = 2; c <= ChapterCount; c++)
        {
            if (ChapterTimeSpreadOf(c) is { } spread && spread < ChapterTimeSpread)
                missed.Add(string.Create(inv, $"chapter {c}: the skilled bot's median race times spread over {spread:0.0} s, less than {ChapterTimeSpread:0} s"));
        }
        return missed;
    }

    public string ToMarkdown()
    {
        var inv = CultureInfo.InvariantCulture;
        var bots = Bots;
        var sb = new StringBuilder();
        sb.AppendLine("Win rates with their 95 % Wilson intervals; medians over all races of the level.");
        sb.AppendLine();
        sb.Append("| level | chapter | races ");
        foreach (var bot in bots)
        {
            string name = Title(bot);
            sb.Append(inv, $"| {name} wins | {name} median place | {name} median s | {name} knock-downs ");
        }
        sb.AppendLine("|");
        sb.Append("| ---: | ---: | ---: ");
        foreach (var _ in bots) sb.Append("| ---: | ---: | ---: | ---: ");
        sb.AppendLine("|");
        foreach (var l in Levels)
        {
            sb.Append(inv, $"| {l.Level} | {l.Chapter} | {string.Join("/", bots.Select(b => (l.Of(b)?.Races ?? 0).ToString(inv)))} ");
            foreach (var bot in bots)
            {
                if (l.Of(bot) is { } f) sb.Append(inv, $"| {f.Wins} | {f.MedianPlace:0.#} | {f.MedianSeconds:0.0} | {f.KnockDownsPerRace:0.00} ");
                else sb.Append("| | | | ");
            }
            sb.AppendLine("|");
        }
        sb.AppendLine();
        for (int c = 1; c <= ChapterCount; c++)
        {
            var parts = new List<string>();
            if (ChapterMeanRate(c, AutoplayStyle.Player) is { } mean)
                parts.Add(string.Create(inv, $"the player model wins {mean * 100:0}% on average over its levels (target {(c == 1 ? "every level" : "the average")} ≥ {PlayerChapterTarget[Math.Min(c, PlayerChapterTarget.Length) - 1] * 100:0}%)"));
            if (ChapterTimeSpreadOf(c) is { } spread) parts.Add(string.Create(inv, $"the skilled bot's median race times spread over {spread:0.0} s"));
            if (parts.Count > 0) sb.AppendLine(string.Create(inv, $"Chapter {c}: {string.Join("; ", parts)}."));
        }
        var missed = MissedTargets();
        sb.AppendLine();
        if (missed.Count == 0) sb.AppendLine("All targets met.");
        foreach (var m in missed) sb.AppendLine($"- missed: {m}");
        return sb.ToString();
    }

    public static string Title(AutoplayStyle bot) => bot switch
    {
        AutoplayStyle.Player => "player model",
        AutoplayStyle.Skilled => "skilled",
        _ => "naive",
    };
}
