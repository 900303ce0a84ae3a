namespace Velt.Engine;

/// <summary>Named physics layers, 0 to 31; layer 0 is "Default". Masks hold one bit per layer.</summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const string DefaultLayer = "Default";

    /// <summary>A mask with every layer in it.</summary>
    public const int AllLayers = ~0;

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _contacts = new uint[Count];

    public PhysicsLayers()
    {
        _names[0] = DefaultLayer;
        Array.Fill(_contacts, uint.MaxValue);
    }

    /// <summary>
    /// Whether colliders on the two layers make contacts. Every pair of layers does unless switched
    /// off; runners, for instance, pass through each other without a contact per pair per step.
    /// </summary>
    public bool Contacts(int a, int b) => (uint)a < Count && (uint)b < Count && (_contacts[a] & (1u << b)) != 0;

    /// <summary>Changes whenever a pair of layers is switched: contacts found before may not hold.</summary>
    internal int ContactsVersion { get; private set; }

    public void SetContacts(int a, int b, bool contacts)
    {
        if ((uint)a >= Count || (uint)b >= Count) throw new ArgumentOutOfRangeException(nameof(a), "Layers run from 0 to 31.");
        ContactsVersion++;
        if (contacts)
        {
            _contacts[a] |= 1u << b;
            _contacts[b] |= 1u << a;
        }
        else
        {
            _contacts[a] &= ~(1u << b);
            _contacts[b] &= ~(1u << a);
        }
    }

    /// <summary>Names a layer; returns its index. Defining a known name again returns its index.</summary>
    public int Define(string name, int index = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int existing = IndexOf(name);
        if (existing >= 0) return existing;
        if (index < 0)
        {
            index = Array.IndexOf(_names, null);
            if (index < 0) throw new InvalidOperationException("All 32 physics layers are named.");
        }
        if (index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, "Layers run from 0 to 31.");
        if (_names[index] is not null) throw new InvalidOperationException($"Layer {index} is already named '{_names[index]}'.");
        _names[index] = name;
        return index;
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public string? NameOf(int index) => index is >= 0 and < Count ? _names[index] : null;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int MaskOf(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}
