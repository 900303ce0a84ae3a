/*
 * Checks the list rules of the typed collections against a fresh runtime per test: which
 * operations refuse duplicates, which indexes fail, and how equality is decided for different item
 * types. The out-of-range cases are data rows whose actions run against one two-item list. The
 * runtime is created with the test object and released in Dispose.
 */
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Events.Collections;

public sealed class CollectionTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Only_add_refuses_a_duplicate()
    {
        var c = new IntCollection();
        c.Add(3);
        c.Add(3);
        Assert.Equal([3], c.ToArray());
        // Insert and the indexer skip the duplicate test that Add makes, so the list becomes [3,
        // 3] and then [3, 4].
        c.Insert(0, 3);
        c[1] = 4;
        c.Add(5);
        // An index equal to the count is legal for Insert and appends.
        c.Insert(3, 3);
        Assert.Equal([3, 4, 5, 3], c.ToArray());
        c.Remove(7);
        // Only the first 3 goes; the one at the end stays. Removing the absent 7 just before
        // changed nothing.
        c.Remove(3);
        Assert.Equal([4, 5, 3], c.ToArray());
        Assert.Equal((2, -1, true), (c.IndexOf(3), c.IndexOf(9), c.Contains((object)5)));
        Assert.Equal("Collection<Int32>(3)", c.ToString());
        Assert.Equal(typeof(int), c.Type);
        c.Clear();
        Assert.Equal(0, c.Count);
    }

    /// <summary>
    /// The indexes assume the two-item list built by the theory below, so 2 is the count and 3 is
    /// the first illegal insert position.
    /// </summary>
    public static TheoryData<string, Action<IntCollection>> OutOfRange => new()
    {
        { "read -1", c => _ = c[-1] },
        { "read count", c => _ = c[2] },
        { "write count", c => c[2] = 0 },
        { "untyped write count", c => ((BaseCollection)c)[2] = 0 },
        { "remove at count", c => c.RemoveAt(2) },
        { "insert past count", c => c.Insert(3, 0) },
        { "insert -1", c => c.Insert(-1, 0) },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void An_index_out_of_range_fails_and_leaves_the_list_as_it_was(string what, Action<IntCollection> act)
    {
        var c = new IntCollection();
        c.Add(1);
        c.Add(2);
        Assert.Throws<ArgumentOutOfRangeException>(() => act(c));
        Assert.True(c.ToArray() is [1, 2], what);
    }

    [Fact]
    public void Changing_the_list_while_enumerating_fails_the_enumeration()
    {
        var c = new StringCollection();
        c.Add("a");
        c.Add("b");
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in c) c.Add(item + "!");
        });
    }

    [Fact]
    public void Scene_collections_hold_variables_by_identity_and_colour_kinds_by_value()
    {
        var a = new SceneVariable().With("_value", new SceneInfo("Level1"));
        var b = new SceneVariable().With("_value", new SceneInfo("Level1"));
        var scenes = new SceneCollection();
        scenes.Add(a);
        scenes.Add(b);
        // Variables a and b wrap equal scene names yet both are kept; only the second add of the
        // same instance is refused.
        scenes.Add(a);
        Assert.Equal(2, scenes.Count);

        var colors = new Color32Collection();
        colors.Add(new Color32(255, 0, 0));
        colors.Add(new Color32(255, 0, 0));
        Assert.Equal(1, colors.Count);
    }
}
