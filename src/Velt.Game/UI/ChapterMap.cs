using System.Globalization;
using System.Numerics;
using GameAssets.Scripts.Level;
using Velt.Engine;
using static VeltFramework.Game.UI.PanelBuilder;

namespace VeltFramework.Game.UI;

/// <summary>
/// The chapter map: the chapters by name, each with its line, road and colour and its stars out of
/// the most it gives, and its levels as nodes along a path, each done (with its stars), current or
/// locked. Choosing the current level plays it; choosing one already passed plays it again outside
/// the progression; locked ones take the focus but do nothing. The current level has the focus
/// when the map opens. One button plays the race of the day. The map builds its cards when first
/// opened and lays them out for the window: two by two when wide, in a column when tall.
/// Put it on an object that stays active; it opens its <see cref="panel"/> when the game scene
/// starts with the map asked for (the way back from a result).
/// </summary>
public sealed class ChapterMap : Component, IFrameUpdate
{
    private static readonly ColorRgba CurrentFill = ColorRgba.FromBytes(255, 176, 32);
    private static readonly ColorRgba LockedFill = ColorRgba.FromBytes(70, 74, 92);
    private static readonly ColorRgba Ink = ColorRgba.White;

    [Authored, Required] private SceneObject panel = null!;
    /// <summary>Where the chapter cards go, inside the panel.</summary>
    [Authored, Required] private PanelRect cards = null!;
    [Authored, Required] private StarRecord stars = null!;
    [Authored, Required] private LevelChoice choice = null!;
    [Authored, Required] private LevelLoader loader = null!;
    [Authored, Required] private DailyRace daily = null!;
    /// <summary>The race of the day's button: the map writes the day's level and the streak on it.</summary>
    [Authored] private Button? dailyButton;

    private readonly List<Card> built = [];
    private bool portrait;
    private int laidOutWidth, laidOutHeight;

    public bool IsOpen => EngineObject.IsAlive(panel) && panel.ActiveSelf;

    /// <summary>The node buttons by flattened level index, once built.</summary>
    public IReadOnlyList<Button> Nodes => nodes;

    private readonly List<Button> nodes = [];

    protected override void OnFirstEnabled()
    {
        if (choice.TakeMapRequest()) Open();
    }

    public void Open()
    {
        if (!EngineObject.IsAlive(panel)) return;
        if (built.Count == 0) Build();
        Refresh();
        panel.SetActive(true);
    }

    public void Close()
    {
        if (EngineObject.IsAlive(panel)) panel.SetActive(false);
    }

    /// <summary>
    /// A node was chosen: the level at the position, when it is what the game scene holds, is
    /// played from its start screen at once; any other unlocked level loads.
    /// </summary>
    public void Play(int flatIndex)
    {
        var levels = stars.Chapters.Levels;
        if (!levels.IsUnlocked(flatIndex) && flatIndex != levels.CurrentLevelIndex) return;
        if (choice.Kind == RaceKind.Progress && flatIndex == levels.CurrentLevelIndex)
        {
            Close();
            return;
        }
        loader.PlayLevel(flatIndex);
    }

    /// <summary>Plays the race of the day.</summary>
    public void PlayDaily()
    {
        daily.Choose(choice);
        loader.RestartLevel();
    }

    public void OnFrame()
    {
        if (!IsOpen || built.Count == 0) return;
        var screen = Runtime.Screen;
        if (screen.Width == laidOutWidth && screen.Height == laidOutHeight) return;
        LayOut(screen);
    }

    private void Build()
    {
        var book = stars.Chapters;
        var levels = book.Levels;
        for (int c = 0; c < levels.Chapters.Count; c++)
        {
            var info = book.Chapter(c);
            var tint = info?.Color ?? ColorRgba.White;
            var card = Panel(cards.Transform, $"Chapter {c + 1}", Vector2.Zero, Vector2.One, tint with { A = 0.32f });
            var t = card.Transform;
            if (info?.Road is { Length: > 0 } road)
            {
                var swatch = Panel(t, "Road", new Vector2(0.015f, 0.56f), new Vector2(0.11f, 0.95f));
                swatch.SceneObject.AddComponent<ScreenImage>().Texture = road;
            }
            var name = Label(t, "Name", new Vector2(0.13f, 0.76f), new Vector2(0.74f, 0.96f), 26, LabelAnchor.Left, Ink,
                $"{c + 1}. {info?.Name ?? $"Chapter {c + 1}"}");
            var total = Label(t, "Stars", new Vector2(0.74f, 0.76f), new Vector2(0.985f, 0.96f), 22, LabelAnchor.Right, ColorRgba.FromBytes(255, 226, 122));
            var line = Label(t, "Description", new Vector2(0.13f, 0.57f), new Vector2(0.985f, 0.76f), 17, LabelAnchor.Left, new ColorRgba(1, 1, 1, 0.9f), info?.Description ?? string.Empty);
            Panel(t, "Path", new Vector2(0.06f, 0.3f), new Vector2(0.94f, 0.34f), new ColorRgba(1, 1, 1, 0.35f));
            int count = levels.Chapters[c].Levels.Count;
            int first = levels.FirstIndexOf(c);
            var cardNodes = new List<(Button Node, StarRow Stars)>(count);
            for (int i = 0; i < count; i++)
            {
                int index = first + i;
                float step = 0.88f / count;
                float x0 = 0.06f + (i * step) + (step * 0.14f), x1 = 0.06f + ((i + 1) * step) - (step * 0.14f);
                var node = Button(t, $"Level {index + 1}", new Vector2(x0, 0.17f), new Vector2(x1, 0.47f), LockedFill,
                    (index + 1).ToString(CultureInfo.InvariantCulture), this, nameof(Play), index);
                var row = Panel(node.Transform, "Stars", new Vector2(-0.15f, -0.48f), new Vector2(1.15f, -0.06f)).SceneObject.AddComponent<StarRow>();
                nodes.Add(node);
                cardNodes.Add((node, row));
            }
            built.Add(new Card(c, card, name, total, line, cardNodes));
        }
        laidOutWidth = laidOutHeight = 0;
    }

    private void Refresh()
    {
        var levels = stars.Chapters.Levels;
        int current = levels.CurrentLevelIndex;
        foreach (var card in built)
        {
            var tint = stars.Chapters.Chapter(card.Index)?.Color ?? ColorRgba.White;
            card.Total.Text = $"{stars.ChapterStars(card.Index)}/{stars.ChapterMaximum(card.Index)} stars";
            int first = levels.FirstIndexOf(card.Index);
            for (int i = 0; i < card.Nodes.Count; i++)
            {
                int index = first + i;
                var (node, row) = card.Nodes[i];
                var rect = node.GetComponent<PanelRect>()!;
                bool isCurrent = index == current;
                bool open = levels.IsUnlocked(index) || isCurrent;
                node.Interactable = open;
                node.FocusFirst = isCurrent;
                rect.Background = isCurrent ? CurrentFill : open ? tint : LockedFill;
                row.Earned = (int)stars.Best(index);
                row.SceneObject.SetActive(open && !isCurrent || stars.Best(index) != StarGoals.None);
            }
        }
        if (dailyButton is not null)
        {
            int level = daily.LevelFor(daily.Today) + 1;
            int streak = daily.Streak;
            string best = daily.BestSeconds is { } s ? string.Format(CultureInfo.InvariantCulture, " | best {0:0.0} s", s) : daily.BonusPaidToday ? string.Empty : $" | +{daily.Bonus} bonus";
            dailyButton.Text = $"Race of the day: level {level}{best} | streak {streak}";
        }
        laidOutWidth = laidOutHeight = 0;
    }

    private void LayOut(ScreenInfo screen)
    {
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        portrait = screen.Height > screen.Width;
        int n = built.Count;
        for (int i = 0; i < n; i++)
        {
            var card = built[i];
            if (portrait)
            {
                float h = 1f / n;
                Place(card.Rect, 0, 1 - ((i + 1) * h) + 0.006f, 1, 1 - (i * h) - 0.006f);
            }
            else
            {
                int cols = n > 1 ? 2 : 1, rows = (n + cols - 1) / cols;
                int col = i % cols, row = i / cols;
                float w = 1f / cols, h = 1f / rows;
                Place(card.Rect, (col * w) + 0.005f, 1 - ((row + 1) * h) + 0.01f, ((col + 1) * w) - 0.005f, 1 - (row * h) - 0.01f);
            }
            card.Name.FontSize = 26;
            card.Total.FontSize = 22;
            card.Line.FontSize = 17;
        }
    }

    private sealed record Card(int Index, PanelRect Rect, TextLabel Name, TextLabel Total, TextLabel Line, List<(Button Node, StarRow Stars)> Nodes);
}
