/*
 * Runs the real game in windows of several shapes and checks the positions it prints for its texts
 * and buttons. A script takes each run through its screens and asks for a layout at set frames.
 * Blocks turns the printed output into one block per layout, and Check compares the items of a
 * block with the window, the safe area and each other. Faults are gathered over all the shapes and
 * asserted at the end, so one failure lists them all.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace VeltRace.Tests.Rendering;

/// <summary>
/// Every screen at every window shape, read from what the game lists with --print-layout: the start
/// screen, a race, the pause panel and the result panel, one window run per shape.
/// </summary>
public sealed partial class LayoutWindowTests : IDisposable
{
    // The start screen, the race (with the first hint of a fresh profile), the pause panel, the result of a loss.
    private const string Visit = "layout@30,down@40,layout@150,esc@160,layout@175,esc@185,lose@200,layout@270";

    private readonly ShotFolder _folder = new("velt-layout-");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// One printed text or button: its top-left corner, its width and height, and its text size, in
    /// pixels.
    /// </summary>
    private readonly record struct Item(string Kind, float X, float Y, float W, float H, float Size, string Text)
    {
        /// <summary>
        /// Up to one pixel of overlap is forgiven. An item from 0 to 100 does not overlap one that
        /// starts at 99, but does overlap one that starts at 98, if they also meet vertically.
        /// </summary>
        public bool Overlaps(in Item o) =>
            X + 1 < o.X + o.W && o.X + 1 < X + W && Y + 1 < o.Y + o.H && o.Y + 1 < Y + H;

        /// <summary>
        /// Allows one pixel beyond each edge, as the printed positions are whole numbers.
        /// </summary>
        public bool Inside(float x, float y, float w, float h) =>
            X >= x - 1 && Y >= y - 1 && X + W <= x + w + 1 && Y + H <= y + h + 1;

        public override string ToString() => $"{Kind} \"{Text}\" at {X},{Y} {W}x{H} size {Size}";
    }

    [WindowFact]
    public void Every_screen_at_every_shape_keeps_its_texts_apart_readable_and_inside_the_window_and_the_safe_area()
    {
        (string Size, string? Safe)[] shapes =
        [
            ("720x1280", null), ("1080x1920", null), ("1280x720", null), ("1280x800", null), ("1920x1080", null), ("800x600", null),
            // A notched phone held upright: a cut-out at the top and a rounded strip at the bottom.
            ("720x1280", "0,60,720,1140"),
        ];
        // Each run has its own settings file, named by index because 720x1280 occurs twice. The
        // runs go side by side, and a shared file would carry one run's progress into another.
        var runs = shapes.Select((s, i) =>
        {
            string[] args = ["--size", s.Size, "--frames", "280", "--settings", Path.Combine(_folder.Path, $"settings-{i}.json"), "--script", Visit, "--print-layout"];
            return s.Safe is null ? args : [.. args, "--safe-area", s.Safe];
        }).ToArray();
        var outputs = WindowRun.RunSideBySide(TimeSpan.FromMinutes(4), runs);

        var faults = new List<string>();
        for (int i = 0; i < shapes.Length; i++)
        {
            // Output i belongs to shape i, so the order of the runs must stay that of the shapes.
            var blocks = Blocks(outputs[i]);
            string shape = shapes[i].Size + (shapes[i].Safe is null ? "" : " with a notch");
            // Four screens by script, and the last frame again at exit.
            Assert.True(blocks.Count == 5, $"{shape}: {blocks.Count} layouts printed:\n{outputs[i]}");
            string[] screens = ["start screen", "race", "pause panel", "result panel"];
            Assert.Contains(blocks[0].Items, t => t.Text == "Velt Race");
            Assert.Contains(blocks[1].Items, t => t.Kind == "button" && t.Text == "Pause");
            Assert.Contains(blocks[2].Items, t => t.Kind == "button" && t.Text == "Resume");
            Assert.Contains(blocks[3].Items, t => t.Kind == "button" && t.Text == "Try again");
            var (width, height) = ParseSize(shapes[i].Size);
            float smallest = shapes[i].Size switch { "1280x800" => 9, _ => 7 };
            // Only the four scripted screens are checked; the fifth block, printed at exit, serves
            // the count above alone.
            for (int b = 0; b < screens.Length; b++) Check($"{shape}, {screens[b]}", blocks[b], width, height, smallest, faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [WindowFact]
    public void The_map_and_the_shop_keep_their_texts_readable_apart_and_inside_a_tall_window_and_a_wide_one()
    {
        string[] sizes = ["720x1280", "1280x800"];
        // Each layout comes 30 frames after the click that opens its screen, and the run lasts ten
        // frames beyond the last one.
        var runs = sizes.Select((size, i) => new[]
        {
            "--size", size, "--frames", "110", "--settings", Path.Combine(_folder.Path, $"shop-{i}.json"),
            "--script", "click:MenuPlayButton@30,layout@60,click:MapShopButton@70,layout@100", "--print-layout",
        }).ToArray();
        var outputs = WindowRun.RunSideBySide(TimeSpan.FromMinutes(4), runs);

        var faults = new List<string>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var blocks = Blocks(outputs[i]);
            // Two layouts by script and one at exit.
            Assert.True(blocks.Count == 3, $"{sizes[i]}: {blocks.Count} layouts printed:\n{outputs[i]}");
            Assert.Contains(blocks[0].Items, t => t.Text == "Chapter map");
            Assert.Contains(blocks[1].Items, t => t.Text == "Shop" && t.Kind == "text");
            var (width, height) = ParseSize(sizes[i]);
            Check($"{sizes[i]}, map", blocks[0], width, height, 9, faults);
            Check($"{sizes[i]}, shop", blocks[1], width, height, 9, faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Adds a line to faults for each broken rule instead of stopping at the first. The size limit
    /// holds for texts only, while buttons too must stay inside and apart.
    /// </summary>
    private static void Check(string where, ((float X, float Y, float W, float H)? Safe, List<Item> Items) block, int width, int height, float smallest, List<string> faults)
    {
        var (safe, items) = block;
        for (int k = 0; k < items.Count; k++)
        {
            var t = items[k];
            if (!t.Inside(0, 0, width, height)) faults.Add($"{where}: outside the window: {t}");
            if (safe is { } s && !t.Inside(s.X, s.Y, s.W, s.H)) faults.Add($"{where}: outside the safe area: {t}");
            if (t.Kind == "text" && t.Size < smallest) faults.Add($"{where}: under {smallest} px: {t}");
            // Starting at k + 1 compares each pair once and no item with itself.
            for (int m = k + 1; m < items.Count; m++)
            {
                if (t.Overlaps(items[m])) faults.Add($"{where}: {t} overlaps {items[m]}");
            }
        }
    }

    private static (int, int) ParseSize(string size)
    {
        var parts = size.Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reads the output line by line: a "window" line opens a block, and the "safe" and item lines
    /// after it belong to that block. Lines before the first block, and lines of no known form, are
    /// skipped, so other output does no harm.
    /// </summary>
    private static List<((float X, float Y, float W, float H)? Safe, List<Item> Items)> Blocks(string output)
    {
        var blocks = new List<((float X, float Y, float W, float H)? Safe, List<Item> Items)>();
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("window ", StringComparison.Ordinal))
            {
                blocks.Add((null, []));
                continue;
            }
            if (blocks.Count == 0) continue;
            if (line.StartsWith("safe ", StringComparison.Ordinal))
            {
                var n = line.Split(' ').Skip(1).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                // A tuple in a list cannot be changed in place, so the entry is replaced by one
                // with the safe area and the same item list.
                blocks[^1] = ((n[0], n[1], n[2], n[3]), blocks[^1].Items);
                continue;
            }
            var m = ItemLine().Match(line);
            if (!m.Success) continue;
            // Groups 2 to 6 are x, y, width, height and text size, in the order of Item's fields.
            float F(int g) => float.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            blocks[^1].Items.Add(new Item(m.Groups[1].Value, F(2), F(3), F(4), F(5), F(6), m.Groups[7].Value));
        }
        return blocks;
    }

    /// <summary>
    /// Matches a line such as: button 10 -4 120 40 18 "Pause". Only x and y may be negative, for
    /// items beyond the left or top edge. The text runs to the last quote, so quotes inside it are
    /// kept.
    /// </summary>
    [GeneratedRegex("""^(text|button) (-?\d+) (-?\d+) (\d+) (\d+) (\d+) "(.*)"$""")]
    private static partial Regex ItemLine();
}
