using System.Globalization;
using System.Text;
using VeltRace.Autoplay;

namespace Velt.Tools.Balance;

/// <summary>What one bot did on one level over all its races.</summary>
internal sealed record BotFigures(int Races, double WinRate, double MedianPlace, double MedianSeconds, double KnockDownsPerRace)
{
    public static BotFigures Of(IReadOnlyList<BalanceRace> races)
    {
        if (races.Count == 0) return new BotFigures(0, 0, 0, 0, 0);
        int wins = 0, knocks = 0;
        foreach (var r in races)
        {
            if (r.Won) wins++;
            knocks += r.KnockDowns;
        }
        return new BotFigures(races.Count, (double)wins / races.Count, Median(races, static r => r.Place), Median(races, static r => r.Seconds), (double)knocks / races.Count);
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

/// <summary>One level's row: its chapter and both bots' figures.</summary>
internal sealed record LevelFigures(int Level, int Chapter, BotFigures Skilled, BotFigures Naive);

/// <summary>
/// The balance of a build: every level's figures for both bots, the Markdown table of them and the
/// targets the shipped game keeps (a first race a new player wins; from chapter 2 on a clear gap
/// between a careful and a careless player; the careful one finding each chapter harder).
/// </summary>
internal sealed class BalanceTable
{
    public const double FirstLevelNaiveWinRate = 0.5;
    public const double SkilledWinRate = 0.7;
    public const double NaiveWinRate = 0.3;

    private readonly List<BalanceRace>[] _skilledByChapter;

    private BalanceTable(IReadOnlyList<LevelFigures> levels, List<BalanceRace>[] skilledByChapter)
    {
        Levels = levels;
        _skilledByChapter = skilledByChapter;
    }

    public IReadOnlyList<LevelFigures> Levels { get; }

    public int ChapterCount => _skilledByChapter.Length;

    /// <summary>Figures per level from the races; <paramref name="chapterOf"/> gives a level's chapter, from 1.</summary>
    public static BalanceTable From(IEnumerable<BalanceRace> races, int levelCount, Func<int, int> chapterOf)
    {
        var byLevel = new List<BalanceRace>[levelCount, 2];
        int chapters = 0;
        for (int l = 0; l < levelCount; l++)
        {
            byLevel[l, 0] = [];
            byLevel[l, 1] = [];
            chapters = Math.Max(chapters, chapterOf(l + 1));
        }
        var skilledByChapter = new List<BalanceRace>[chapters];
        for (int c = 0; c < chapters; c++) skilledByChapter[c] = [];
        foreach (var r in races)
        {
            byLevel[r.Level - 1, r.Bot == AutoplayStyle.Skilled ? 0 : 1].Add(r);
            if (r.Bot == AutoplayStyle.Skilled) skilledByChapter[chapterOf(r.Level) - 1].Add(r);
        }
        var rows = new List<LevelFigures>(levelCount);
        for (int l = 0; l < levelCount; l++) rows.Add(new LevelFigures(l + 1, chapterOf(l + 1), BotFigures.Of(byLevel[l, 0]), BotFigures.Of(byLevel[l, 1])));
        return new BalanceTable(rows, skilledByChapter);
    }

    /// <summary>The skilled bot's median place over all its races on a chapter's levels (chapter from 1).</summary>
    public double ChapterMedianPlace(int chapter)
    {
        var races = _skilledByChapter[chapter - 1];
        return races.Count == 0 ? 0 : BotFigures.Median(races, static r => r.Place);
    }

    /// <summary>Every target the figures miss, one line each; empty when all are met.</summary>
    public List<string> MissedTargets()
    {
        var missed = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        if (Levels.Count > 0 && Levels[0].Naive.WinRate < FirstLevelNaiveWinRate)
            missed.Add(string.Create(inv, $"level 1: the naive bot wins {Levels[0].Naive.WinRate * 100:0}%, below {FirstLevelNaiveWinRate * 100:0}%"));
        foreach (var l in Levels)
        {
            if (l.Chapter < 2) continue;
            if (l.Skilled.WinRate < SkilledWinRate) missed.Add(string.Create(inv, $"level {l.Level}: the skilled bot wins {l.Skilled.WinRate * 100:0}%, below {SkilledWinRate * 100:0}%"));
            if (l.Naive.WinRate > NaiveWinRate) missed.Add(string.Create(inv, $"level {l.Level}: the naive bot wins {l.Naive.WinRate * 100:0}%, above {NaiveWinRate * 100:0}%"));
        }
        for (int c = 2; c <= ChapterCount; c++)
        {
            double before = ChapterMedianPlace(c - 1), now = ChapterMedianPlace(c);
            if (now <= before) missed.Add(string.Create(inv, $"chapter {c}: the skilled bot's median place {now:0.0} does not fall behind chapter {c - 1}'s {before:0.0}"));
        }
        return missed;
    }

    public string ToMarkdown()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| level | chapter | races | skilled wins | skilled median place | skilled median s | skilled knock-downs | naive wins | naive median place | naive median s | naive knock-downs |");
        sb.AppendLine("| ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var l in Levels)
        {
            sb.Append(inv, $"| {l.Level} | {l.Chapter} | {l.Skilled.Races}/{l.Naive.Races} ");
            Cells(sb, l.Skilled);
            Cells(sb, l.Naive);
            sb.AppendLine("|");
        }
        sb.AppendLine();
        for (int c = 1; c <= ChapterCount; c++)
            sb.AppendLine(string.Create(inv, $"Chapter {c}: the skilled bot's median place over all its races is {ChapterMedianPlace(c):0.#}."));
        var missed = MissedTargets();
        sb.AppendLine();
        if (missed.Count == 0) sb.AppendLine("All targets met.");
        foreach (var m in missed) sb.AppendLine($"- missed: {m}");
        return sb.ToString();
    }

    private static void Cells(StringBuilder sb, BotFigures f) =>
        sb.Append(CultureInfo.InvariantCulture, $"| {f.WinRate * 100:0}% | {f.MedianPlace:0.#} | {f.MedianSeconds:0.0} | {f.KnockDownsPerRace:0.00} ");
}
