using System.Globalization;
using System.Text;
using Raylib_cs;

namespace VeltRace.Rendering;

internal enum LayoutKind
{
    Text,
    Button,
}

/// <summary>A text or a button as the last frame put it on screen, in window pixels (y down from the top).</summary>
internal readonly record struct LayoutItem(LayoutKind Kind, Rectangle Rect, float Size, string Text);

/// <summary>
/// What the last frame drew of texts and buttons, kept while asked for (--print-layout): the screen
/// passes add to it as they draw, so what is listed is what was on screen, and texts of screens
/// dimmed under a menu, which are not drawn, are not listed.
/// </summary>
internal sealed class LayoutRecord
{
    private readonly List<LayoutItem> _items = new(64);

    public IReadOnlyList<LayoutItem> Items => _items;

    public void Clear() => _items.Clear();

    public void Add(LayoutKind kind, Rectangle rect, float size, string text) => _items.Add(new LayoutItem(kind, rect, size, text));

    /// <summary>
    /// The lines of --print-layout: <c>window W H</c>, <c>safe X Y W H</c> with a safe area, then
    /// <c>text X Y W H SIZE "TEXT"</c> and <c>button X Y W H 0 "LABEL"</c>, one a line.
    /// </summary>
    public string Lines(int width, int height, Velt.Engine.ScreenRect? safeArea)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append(c, $"window {width} {height}\n");
        if (safeArea is { } s)
        {
            // Given y up from the bottom; listed, like everything here, y down from the top.
            text.Append(c, $"safe {Round(s.X)} {Round(height - (s.Y + s.Height))} {Round(s.Width)} {Round(s.Height)}\n");
        }
        foreach (var item in _items)
        {
            var r = item.Rect;
            string kind = item.Kind == LayoutKind.Button ? "button" : "text";
            int size = item.Kind == LayoutKind.Button ? 0 : Round(item.Size);
            text.Append(c, $"{kind} {Round(r.X)} {Round(r.Y)} {Round(r.Width)} {Round(r.Height)} {size} \"{Escape(item.Text)}\"\n");
        }
        return text.ToString();
    }

    private static int Round(float v) => (int)MathF.Round(v);

    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
}
