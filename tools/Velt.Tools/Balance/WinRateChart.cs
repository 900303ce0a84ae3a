using ScottPlot;

namespace Velt.Tools.Balance;

/// <summary>The win rates of both bots by level as a bar chart, with the targets drawn across it.</summary>
internal static class WinRateChart
{
    public const int Width = 1400;
    public const int Height = 560;

    /// <summary>The skilled bot's bars.</summary>
    public static readonly Color SkilledColor = Color.FromHex("#2b7bd6");

    /// <summary>The naive bot's bars.</summary>
    public static readonly Color NaiveColor = Color.FromHex("#e8833a");

    public static void Save(BalanceTable table, string path)
    {
        var plot = new Plot();
        var bars = new List<Bar>(table.Levels.Count * 2);
        var ticks = new Tick[table.Levels.Count];
        for (int i = 0; i < table.Levels.Count; i++)
        {
            var l = table.Levels[i];
            bars.Add(new Bar { Position = l.Level - 0.2, Value = l.Skilled.WinRate * 100, Size = 0.38, FillColor = SkilledColor, LineWidth = 0 });
            bars.Add(new Bar { Position = l.Level + 0.2, Value = l.Naive.WinRate * 100, Size = 0.38, FillColor = NaiveColor, LineWidth = 0 });
            ticks[i] = new Tick(l.Level, l.Level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        plot.Add.Bars(bars);

        // Chapter borders, and the two targets from chapter 2 on.
        for (int i = 1; i < table.Levels.Count; i++)
        {
            if (table.Levels[i].Chapter == table.Levels[i - 1].Chapter) continue;
            var border = plot.Add.VerticalLine(table.Levels[i].Level - 0.5, 1, Colors.Gray);
            border.LinePattern = LinePattern.Dotted;
        }
        var skilledTarget = plot.Add.HorizontalLine(BalanceTable.SkilledWinRate * 100, 1.5f, SkilledColor);
        skilledTarget.LinePattern = LinePattern.Dashed;
        var naiveTarget = plot.Add.HorizontalLine(BalanceTable.NaiveWinRate * 100, 1.5f, NaiveColor);
        naiveTarget.LinePattern = LinePattern.Dashed;

        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "skilled bot", FillColor = SkilledColor });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "naive bot", FillColor = NaiveColor });
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.ShowLegend();

        plot.Title("Win rate by level");
        plot.XLabel("level (dotted lines: chapters)");
        plot.YLabel("races won (%)");
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.SetLimits(0.4, table.Levels.Count + 0.6, 0, 105);
        plot.SavePng(path, Width, Height);
    }
}
