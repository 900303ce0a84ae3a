/*
 * Draws a balance table as a PNG bar chart in which x is the level number and y the percentage of
 * races won. Save walks the levels once, gathering bars, ticks and intervals, then adds bars,
 * intervals, chapter marks and target lines in that order, so later items lie over earlier ones.
 * AddChapters and AddTargets read the same table and place their items in the same level and
 * percent units, so their offsets must fit the bar layout in Save. They also rely on levels in
 * ascending order, as BalanceTable.From builds them.
 */
using ScottPlot;
using VeltRace.Autoplay;

namespace Velt.Tools.Balance;

/// <summary>
/// The win rates of each bot by level as a bar chart, each bar with its 95 % interval, the chapters
/// labelled, and each target drawn only over the levels it applies to.
/// </summary>
internal static class WinRateChart
{
    public const int Width = 1600;
    public const int Height = 640;

    /// <summary>The player model's bars.</summary>
    public static readonly Color PlayerColor = Color.FromHex("#3a9e4f");

    /// <summary>The skilled bot's bars.</summary>
    public static readonly Color SkilledColor = Color.FromHex("#2b7bd6");

    /// <summary>The naive bot's bars.</summary>
    public static readonly Color NaiveColor = Color.FromHex("#e8833a");

    /// <summary>How tall a bar of 0 % is drawn, in points, so that it shows as a stub rather than nothing.</summary>
    public const double ZeroStub = 0.8;

    private static readonly Color IntervalColor = Color.FromHex("#333333");

    /// <summary>
    /// The last arm takes naive and any other style, just as BalanceTable.Title does, so a bar's
    /// colour and its legend name agree.
    /// </summary>
    public static Color ColorOf(AutoplayStyle bot) => bot switch
    {
        AutoplayStyle.Player => PlayerColor,
        AutoplayStyle.Skilled => SkilledColor,
        _ => NaiveColor,
    };

    public static void Save(BalanceTable table, string path)
    {
        var plot = new Plot();
        var bots = table.Bots;
        // The bots share 0.8 of each level's unit, leaving a 0.2 gap between levels. Max keeps an
        // empty table from dividing by zero.
        double width = 0.8 / Math.Max(1, bots.Count);
        var bars = new List<Bar>();
        var ticks = new List<Tick>();
        var intervals = new List<(double X, double Low, double High)>();
        foreach (var l in table.Levels)
        {
            ticks.Add(new Tick(l.Level, l.Level.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            for (int b = 0; b < bots.Count; b++)
            {
                // The slot of a bot without races stays empty, so the other bots keep their
                // positions.
                if (l.Of(bots[b]) is not { } f) continue;
                // The centre of slot b: with three bots the width is about 0.267, so level 4 has
                // bars at about 3.73, 4 and 4.27.
                double x = l.Level - 0.4 + (width * (b + 0.5));
                bars.Add(new Bar { Position = x, Value = Math.Max(f.WinRate * 100, ZeroStub), Size = width * 0.92, FillColor = ColorOf(bots[b]), LineWidth = 0 });
                var (low, high) = f.Wins.Interval;
                intervals.Add((x, low * 100, high * 100));
            }
        }
        plot.Add.Bars(bars);
        // Over the bars, so an interval shows inside its bar as well as above it.
        foreach (var (x, low, high) in intervals)
        {
            var interval = plot.Add.Line(x, low, x, high);
            interval.LineColor = IntervalColor;
            interval.LineWidth = 1.2f;
            interval.MarkerSize = 0;
        }
        AddChapters(plot, table);
        AddTargets(plot, table);

        // The bars form one group coloured bar by bar, so the legend entries are made by hand.
        foreach (var bot in bots)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = BalanceTable.Title(bot), FillColor = ColorOf(bot) });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "target (over the levels it applies to)", LineColor = Colors.Black, LineWidth = 1.5f, LinePattern = LinePattern.Dashed });
        plot.Legend.Orientation = Orientation.Horizontal;
        plot.ShowLegend(Edge.Bottom);

        plot.Title("Win rate by level, with 95 % intervals");
        plot.XLabel("level (a bar of 0 % shows as a stub; grey lines: 95 % intervals)");
        plot.YLabel("races won (%)");
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual([.. ticks]);
        // With no levels both ends fall back to 1, which still gives a valid axis from 0.4 to 1.6.
        double first = table.Levels.Count > 0 ? table.Levels[0].Level : 1, last = table.Levels.Count > 0 ? table.Levels[^1].Level : 1;
        // The room above 100 % holds the chapter names, which hang down from 110.
        plot.Axes.SetLimits(first - 0.6, last + 0.6, 0, 112);
        plot.SavePng(path, Width, Height);
    }

    /// <summary>Dotted borders between chapters and each chapter's name over its levels.</summary>
    private static void AddChapters(Plot plot, BalanceTable table)
    {
        var levels = table.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            if (i > 0 && levels[i].Chapter != levels[i - 1].Chapter)
            {
                var border = plot.Add.VerticalLine(levels[i].Level - 0.5, 1, Colors.Gray);
                border.LinePattern = LinePattern.Dotted;
            }
            if (i == 0 || levels[i].Chapter != levels[i - 1].Chapter)
            {
                // Extends to the last consecutive level of the chapter, so the name is centred:
                // levels 4 to 6 put it at 5.
                int end = i;
                while (end + 1 < levels.Count && levels[end + 1].Chapter == levels[i].Chapter) end++;
                var label = plot.Add.Text($"Chapter {levels[i].Chapter}", (levels[i].Level + levels[end].Level) / 2.0, 110);
                label.LabelFontSize = 15;
                label.LabelBold = true;
                label.LabelAlignment = Alignment.UpperCenter;
            }
        }
    }

    /// <summary>Each target as a dashed segment over the levels it applies to, in the colour of the bot it is for.</summary>
    private static void AddTargets(Plot plot, BalanceTable table)
    {
        var levels = table.Levels;
        if (levels.Count == 0) return;
        var bots = table.Bots;
        foreach (int chapter in levels.Select(static l => l.Chapter).Distinct())
        {
            var mine = levels.Where(l => l.Chapter == chapter).ToList();
            // Reaches 0.05 past the outer bar slots on each side, leaving 0.1 between the segments
            // of adjoining chapters.
            double from = mine[0].Level - 0.45, to = mine[^1].Level + 0.45;
            if (bots.Contains(AutoplayStyle.Player))
            {
                // Chapters past the end of the array use its last target, as in MissedTargets:
                // chapter 5 reads index 3, drawn at 70.
                double target = BalanceTable.PlayerChapterTarget[Math.Min(chapter, BalanceTable.PlayerChapterTarget.Length) - 1] * 100;
                Segment(plot, from, to, target, PlayerColor, chapter == 1 ? "every level" : "on average");
                if (chapter >= 2) Segment(plot, from, to, BalanceTable.PlayerLevelFloor * 100, PlayerColor, "no level below", dotted: true);
            }
            if (chapter >= 2 && bots.Contains(AutoplayStyle.Naive)) Segment(plot, from, to, BalanceTable.NaiveWinRate * 100, NaiveColor, "at most");
        }
        // Applies to level 1 alone, so the segment spans 1 ± 0.45 rather than the chapter.
        if (levels[0].Level == 1 && bots.Contains(AutoplayStyle.Naive)) Segment(plot, 0.55, 1.45, BalanceTable.FirstLevelNaiveWinRate * 100, NaiveColor, "at least");
    }

    /// <summary>
    /// Takes y in percent, not as a share, because it is both the height of the line and the number
    /// in the caption.
    /// </summary>
    private static void Segment(Plot plot, double from, double to, double y, Color color, string caption, bool dotted = false)
    {
        var line = plot.Add.Line(from, y, to, y);
        line.LineColor = color;
        line.LineWidth = 2f;
        line.MarkerSize = 0;
        line.LinePattern = dotted ? LinePattern.Dotted : LinePattern.Dashed;
        var text = plot.Add.Text($"{caption} {y:0}%", to, y);
        text.LabelFontSize = 10;
        text.LabelFontColor = color;
        // Anchors the caption by its lower right corner, so it sits on the line and ends where the
        // segment ends.
        text.LabelAlignment = Alignment.LowerRight;
    }
}
