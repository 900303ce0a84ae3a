using System.Globalization;
using System.Numerics;
using Framework.Game.Currency;
using Velt.Engine;
using static VeltFramework.Game.UI.PanelBuilder;

namespace VeltFramework.Game.UI;

/// <summary>
/// The shop: every look of the <see cref="Wardrobe"/> as a button with its price or state, a
/// fitting room where the runner wears what it has on with the chosen item tried on, and one
/// button that buys, wears or takes off the chosen item. Choosing an item never spends: only the
/// action button does, and it says what it will do ("Buy for 250"). Built when first shown; laid
/// out beside the fitting room when wide, under it when tall.
/// </summary>
public sealed class ShopPanel : Component, IFrameUpdate
{
    private static readonly ColorRgba ForSaleFill = ColorRgba.FromBytes(61, 74, 102);
    private static readonly ColorRgba OwnedFill = ColorRgba.FromBytes(47, 128, 237);
    private static readonly ColorRgba WornFill = ColorRgba.FromBytes(39, 174, 96);

    [Authored, Required] private Wardrobe wardrobe = null!;
    /// <summary>Where the item buttons go.</summary>
    [Authored, Required] private PanelRect grid = null!;
    /// <summary>The fitting room: a panel with a <see cref="RunnerPreview"/> and a <see cref="RunnerLook"/>.</summary>
    [Authored, Required] private RunnerLook preview = null!;
    [Authored, Required] private Button action = null!;
    [Authored, Required] private TextLabel detail = null!;
    /// <summary>Runs after each purchase that went through (its sound).</summary>
    [Authored] private CallbackList onBought = new();

    private readonly List<(LookItem Item, Button Button)> buttons = [];
    private LookItem? chosen;
    private int laidOutWidth, laidOutHeight;

    /// <summary>The item tried on, or null.</summary>
    public LookItem? Chosen => chosen;

    protected override void OnEnabled()
    {
        if (buttons.Count == 0) Build();
        chosen = null;
        Refresh();
    }

    /// <summary>Tries an item on by its id.</summary>
    public void Choose(string id)
    {
        chosen = wardrobe.Find(id);
        Refresh();
    }

    /// <summary>What the action button says: buys the chosen item, or wears it, or takes it off.</summary>
    public void Act()
    {
        if (chosen is not { } item) return;
        switch (wardrobe.StateOf(item))
        {
            case LookState.ForSale:
                if (wardrobe.Buy(item.Id)) onBought.Invoke();
                break;
            default: wardrobe.Wear(item.Id); break;
        }
        Refresh();
    }

    public void OnFrame()
    {
        var screen = Runtime.Screen;
        if (screen.Width == laidOutWidth && screen.Height == laidOutHeight) return;
        laidOutWidth = screen.Width;
        laidOutHeight = screen.Height;
        var room = preview.GetComponent<PanelRect>();
        var info = detail.GetComponent<PanelRect>();
        var act = action.GetComponent<PanelRect>();
        if (screen.Height > screen.Width)
        {
            // Tall: the fitting room on top, the items under it, the action beside Back at the foot.
            if (room is not null) Place(room, 0.25f, 0.62f, 0.75f, 0.87f);
            if (info is not null) Place(info, 0.02f, 0.56f, 0.98f, 0.61f);
            Place(grid, 0.02f, 0.15f, 0.98f, 0.555f);
            if (act is not null) Place(act, 0.02f, 0.03f, 0.6f, 0.13f);
        }
        else
        {
            if (room is not null) Place(room, 0.02f, 0.28f, 0.34f, 0.86f);
            if (info is not null) Place(info, 0.02f, 0.2f, 0.34f, 0.27f);
            Place(grid, 0.36f, 0.16f, 0.98f, 0.86f);
            if (act is not null) Place(act, 0.04f, 0.03f, 0.32f, 0.16f);
        }
        int columns = 3, rows = (buttons.Count + columns - 1) / columns;
        for (int i = 0; i < buttons.Count; i++)
        {
            int col = i % columns, row = i / columns;
            float w = 1f / columns, h = 1f / Math.Max(1, rows);
            Place(buttons[i].Button.GetComponent<PanelRect>()!, (col * w) + 0.008f, 1 - ((row + 1) * h) + 0.012f, ((col + 1) * w) - 0.008f, 1 - (row * h) - 0.012f);
        }
        detail.FontSize = 24;
    }

    private void Build()
    {
        foreach (var item in wardrobe.Items)
        {
            var button = Button(grid.Transform, $"Item {item.Id}", Vector2.Zero, Vector2.One, ForSaleFill, item.Name, this, nameof(Choose), item.Id);
            buttons.Add((item, button));
        }
        laidOutWidth = laidOutHeight = 0;
    }

    private void Refresh()
    {
        int coins = wardrobe.Currency.CurrentCurrency;
        foreach (var (item, button) in buttons)
        {
            var state = wardrobe.StateOf(item);
            button.Text = state switch
            {
                LookState.Worn => $"{item.Name}: worn",
                LookState.Owned => $"{item.Name}: owned",
                _ => string.Format(CultureInfo.InvariantCulture, "{0}: {1}", item.Name, item.Price),
            };
            button.GetComponent<PanelRect>()!.Background = ReferenceEquals(item, chosen) ? ColorRgba.FromBytes(242, 153, 74)
                : state == LookState.Worn ? WornFill : state == LookState.Owned ? OwnedFill : ForSaleFill;
        }
        wardrobe.Dress(preview);
        if (chosen is not { } tried)
        {
            detail.Text = "Choose a look to try it on";
            action.Text = "Choose a look";
            action.Interactable = false;
            return;
        }
        TryOn(tried);
        string kind = tried.Kind.ToString().ToLowerInvariant();
        switch (wardrobe.StateOf(tried))
        {
            case LookState.ForSale:
                bool affordable = tried.Price <= coins;
                detail.Text = affordable ? $"{tried.Name} ({kind})" : $"{tried.Name} ({kind}): {tried.Price - coins} more coins needed";
                action.Text = string.Format(CultureInfo.InvariantCulture, "Buy for {0}", tried.Price);
                action.Interactable = affordable;
                break;
            case LookState.Owned:
                detail.Text = $"{tried.Name} ({kind}): yours";
                action.Text = "Wear";
                action.Interactable = true;
                break;
            default:
                bool removable = tried.Kind != LookKind.Shirt;
                detail.Text = $"{tried.Name} ({kind}): worn";
                action.Text = removable ? "Take off" : "Worn";
                action.Interactable = removable;
                break;
        }
    }

    private void TryOn(LookItem item)
    {
        switch (item.Kind)
        {
            case LookKind.Shirt:
                preview.Shirt = item.Color;
                preview.ShirtAccent = item.Accent;
                preview.Pattern = item.Pattern;
                break;
            case LookKind.Hat:
                preview.Hat = item.Hat;
                preview.HatColor = item.Color;
                break;
            case LookKind.Trail:
                preview.Trail = item.Color;
                break;
        }
    }
}
