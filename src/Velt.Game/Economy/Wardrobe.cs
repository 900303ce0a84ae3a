using System.Text.RegularExpressions;
using Velt.Engine;

namespace Framework.Game.Currency;

/// <summary>The kinds of looks; the runner wears at most one of each.</summary>
public enum LookKind
{
    Shirt,
    Hat,
    Trail,
}

/// <summary>Whether the player has an item, and whether the runner wears it.</summary>
public enum LookState
{
    ForSale,
    Owned,
    Worn,
}

/// <summary>One look the shop sells.</summary>
public sealed class LookItem
{
    /// <summary>What an item without a price holds: content must set one (0 for a free item).</summary>
    public const int NoPrice = int.MinValue;

    /// <summary>Stable and unique: the stored settings know the item by it.</summary>
    public string Id = string.Empty;

    public string Name = string.Empty;

    public LookKind Kind;

    /// <summary>Coins it costs; 0 for what every player has from the start.</summary>
    public int Price = NoPrice;

    /// <summary>The shirt's, hat's or trail's colour.</summary>
    public ColorRgba Color = ColorRgba.White;

    /// <summary>A shirt pattern's second colour.</summary>
    public ColorRgba Accent = ColorRgba.White;

    public ShirtPattern Pattern;

    public HatStyle Hat = HatStyle.Cap;
}

/// <summary>
/// The shop's looks for the player's runner and what the player has of them. Each item's state is
/// one stored integer, "look_" + its id: 1 owned, 2 owned and worn (missing: for sale). Free items
/// are owned from the start, and the first free shirt is worn until another shirt is. A purchase
/// spends the price and records the item (worn at once) in one write, through
/// <see cref="Currency.Spend"/>; wearing moves the "worn" mark within the kind in one write too.
/// Stored states no game can write (other numbers, a priced item worn but not owned, two items of
/// one kind worn) are read as far as they can be trusted, with a warning.
/// </summary>
public sealed partial class Wardrobe : DataAsset, ICheckedAsset
{
    public const string KeyPrefix = "look_";
    private const int OwnedValue = 1;
    private const int WornValue = 2;

    [Authored, Required] private Currency currency = null!;
    [Authored] private LookItem[] items = [];
    private readonly Dictionary<string, LookState> states = new(StringComparer.Ordinal);

    public IReadOnlyList<LookItem> Items => items;

    public Currency Currency => currency;

    /// <summary>Raised after the player's looks changed (a purchase, a change of clothes).</summary>
    public event Action? Changed;

    public static string KeyOf(LookItem item) => KeyPrefix + item.Id;

    public LookItem? Find(string id)
    {
        foreach (var item in items)
        {
            if (item.Id == id) return item;
        }
        return null;
    }

    public LookState StateOf(LookItem item) => states.TryGetValue(item.Id, out var s) ? s : item.Price == 0 ? LookState.Owned : LookState.ForSale;

    /// <summary>The item of <paramref name="kind"/> the runner wears, or null.</summary>
    public LookItem? Worn(LookKind kind)
    {
        foreach (var item in items)
        {
            if (item.Kind == kind && StateOf(item) == LookState.Worn) return item;
        }
        return null;
    }

    /// <summary>Whether the balance pays for an item that is for sale.</summary>
    public bool CanBuy(LookItem item) => StateOf(item) == LookState.ForSale && item.Price >= 0 && item.Price <= currency.CurrentCurrency;

    /// <summary>Buys the item by its id and puts it on; false (nothing changes) when it is owned, unknown or too dear.</summary>
    public bool Buy(string id)
    {
        if (Find(id) is not { } item || !CanBuy(item)) return false;
        var previous = Worn(item.Kind);
        bool bought = previous is null
            ? currency.Spend(item.Price, (KeyOf(item), WornValue))
            : currency.Spend(item.Price, (KeyOf(item), WornValue), (KeyOf(previous), OwnedValue));
        if (!bought) return false;
        if (previous is not null) states[previous.Id] = LookState.Owned;
        states[item.Id] = LookState.Worn;
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// Puts an owned item on, in place of what the runner wore of its kind. Wearing a worn hat or
    /// trail again takes it off; a shirt stays on until another is worn.
    /// </summary>
    public bool Wear(string id)
    {
        if (Find(id) is not { } item) return false;
        var state = StateOf(item);
        if (state == LookState.ForSale) return false;
        var settings = Runtime.Settings;
        if (state == LookState.Worn)
        {
            if (item.Kind == LookKind.Shirt) return false;
            states[item.Id] = LookState.Owned;
            settings.SetInt(KeyOf(item), OwnedValue);
            Changed?.Invoke();
            return true;
        }
        var previous = Worn(item.Kind);
        using (settings.Batch())
        {
            if (previous is not null)
            {
                states[previous.Id] = LookState.Owned;
                settings.SetInt(KeyOf(previous), OwnedValue);
            }
            states[item.Id] = LookState.Worn;
            settings.SetInt(KeyOf(item), WornValue);
        }
        Changed?.Invoke();
        return true;
    }

    /// <summary>Dresses <paramref name="look"/> in what the runner wears.</summary>
    public void Dress(RunnerLook look)
    {
        if (Worn(LookKind.Shirt) is { } shirt)
        {
            look.Shirt = shirt.Color;
            look.ShirtAccent = shirt.Accent;
            look.Pattern = shirt.Pattern;
        }
        var hat = Worn(LookKind.Hat);
        look.Hat = hat?.Hat ?? HatStyle.None;
        look.HatColor = hat?.Color ?? ColorRgba.White;
        look.Trail = Worn(LookKind.Trail)?.Color ?? ColorRgba.Clear;
    }

    protected override void OnEnabled()
    {
        states.Clear();
        var settings = Runtime.Settings;
        var wornKinds = new HashSet<LookKind>();
        foreach (var item in items)
        {
            string key = KeyOf(item);
            if (!settings.HasKey(key)) continue;
            int stored = settings.GetInt(key);
            var state = stored switch
            {
                OwnedValue => LookState.Owned,
                WornValue => LookState.Worn,
                _ => (LookState?)null,
            };
            if (state is null)
            {
                if (stored != 0) Runtime.Log.Warning($"The stored look \"{key}\" = {stored} is not 1 (owned) or 2 (worn); it reads as not bought.", this);
                continue;
            }
            if (state == LookState.Worn && !wornKinds.Add(item.Kind))
            {
                Runtime.Log.Warning($"The stored look \"{key}\" is a second {item.Kind.ToString().ToLowerInvariant()} worn; it reads as owned.", this);
                state = LookState.Owned;
            }
            states[item.Id] = state.Value;
        }
        // Everyone starts in the first free shirt.
        if (Worn(LookKind.Shirt) is null)
        {
            foreach (var item in items)
            {
                if (item.Kind != LookKind.Shirt || StateOf(item) == LookState.ForSale) continue;
                states[item.Id] = LookState.Worn;
                break;
            }
        }
    }

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        bool freeShirt = false;
        for (int i = 0; i < items.Length; i++)
        {
            string at = $"{nameof(items)}[{i}]";
            var item = items[i];
            if (item is null)
            {
                yield return (at, "an item is needed here");
                continue;
            }
            if (!IdPattern().IsMatch(item.Id)) yield return ($"{at}.{nameof(LookItem.Id)}", $"'{item.Id}' is not an id: lower-case letters, digits and '-', from a letter");
            else if (!ids.Add(item.Id)) yield return ($"{at}.{nameof(LookItem.Id)}", $"a second item with the id '{item.Id}'");
            if (string.IsNullOrWhiteSpace(item.Name)) yield return ($"{at}.{nameof(LookItem.Name)}", "the item has no name");
            if (item.Price == LookItem.NoPrice) yield return (at, "the item has no Price");
            else if (item.Price < 0) yield return ($"{at}.{nameof(LookItem.Price)}", $"a price must be 0 or more coins, not {item.Price}");
            if (item.Kind == LookKind.Shirt && item.Price == 0) freeShirt = true;
            if (item.Kind == LookKind.Hat && item.Hat == HatStyle.None) yield return ($"{at}.{nameof(LookItem.Hat)}", "a hat needs a style");
        }
        if (items.Length > 0 && !freeShirt) yield return (nameof(items), "no free shirt: a new player's runner would wear nothing of the shop");
    }

    [GeneratedRegex("^[a-z][a-z0-9-]{0,39}$")]
    private static partial Regex IdPattern();
}
