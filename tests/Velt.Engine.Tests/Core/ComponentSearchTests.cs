/*
 * Checks that searching for components by type follows the scene hierarchy and leaves out
 * components that are destroyed or queued for destruction. A test first calls Load, which
 * registers two code-built scenes and loads "S" through the given callback; it then changes
 * objects and compares the labels found with an expected list. The runtime is shared by a test's
 * steps and disposed after it, and changes that are only queued need RunFrame to take effect.
 */
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class ComponentSearchTests : IDisposable
{
    private readonly EngineRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    private class Tagged : Component
    {
        public string Label = "";
    }

    /// <summary>
    /// Derives from Tagged, so a search for Tagged must return it too, while a search for Special
    /// must pass over plain Tagged components.
    /// </summary>
    private sealed class Special : Tagged;

    private static T Add<T>(SceneObject o, string label) where T : Tagged, new()
    {
        var c = o.AddComponent<T>();
        c.Label = label;
        return c;
    }

    private Scene Load(Action<Scene> build)
    {
        // "T" is listed but not loaded here, so that a test can add it later beside "S".
        _rt.Scenes.SetBuildList([new CodeScene("S", build), new CodeScene("T", s => Add<Tagged>(s.CreateObject("t"), "t"))]);
        return _rt.Scenes.LoadNow("S");
    }

    private string[] Labels() => [.. _rt.FindComponents<Tagged>().Select(t => t.Label)];

    [Fact]
    public void Components_come_in_hierarchy_order_whatever_order_they_were_attached_in()
    {
        SceneObject a = null!, b = null!, c = null!;
        var scene = Load(s =>
        {
            a = s.CreateObject("a");
            b = s.CreateObject("b");
            c = s.CreateObject("c");
            Add<Tagged>(c, "c");
            Add<Special>(b, "b");
            Add<Tagged>(a, "a");
            Add<Tagged>(s.CreateObject("a child", a.Transform), "a child");
            Add<Special>(a, "a second");
        });
        Assert.Equal(["a", "a second", "a child", "b", "c"], Labels());

        // Moved under a, c now comes after a's first child; kept across loads, b goes to the end.
        c.Transform.SetParent(a.Transform);
        // Leaves "S" for the scene of kept objects, which the search visits last: b follows even
        // t, whose scene is loaded afterwards.
        b.KeepAcrossLoads();
        _rt.Scenes.LoadAdditiveAsync("T");
        _rt.RunFrame(0);
        _rt.RunFrame(0);
        Assert.Equal(["a", "a second", "a child", "c", "t", "b"], Labels());
        Assert.Equal("a", _rt.FindComponent<Tagged>()!.Label);
        Assert.Equal("a second", _rt.FindComponent<Special>()!.Label);
        Assert.Equal(["a second", "b"], _rt.FindComponents<Special>().Select(t => t.Label));
        // Only a is still a root: c now hangs under it and b has left the scene.
        Assert.Single(scene.RootObjects);
    }

    [Fact]
    public void Destroyed_and_queued_components_leave_the_search_and_their_places_are_reused()
    {
        var scene = Load(_ => { });
        var made = new List<SceneObject>();
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 50; i++)
            {
                var o = scene.CreateObject($"o{i}");
                Add<Tagged>(o, $"{round}:{i}");
                made.Add(o);
            }
            Assert.Equal(50, _rt.FindComponents<Tagged>().Count);
            // The destruction is only queued, yet the count must drop from 50 to 49 before any
            // frame runs.
            _rt.Destroy(made[0].GetComponent<Tagged>()!);
            Assert.Equal(49, _rt.FindComponents<Tagged>().Count);
            // This includes the object whose component is already queued, so both requests must
            // get along within one frame.
            foreach (var o in made) o.Destroy();
            _rt.RunFrame(0);
            Assert.Empty(_rt.FindComponents<Tagged>());
            made.Clear();
        }

        var kept = scene.CreateObject("kept");
        Add<Tagged>(kept, "single");
        _rt.Destroy(kept.GetComponent<Tagged>()!);
        _rt.RunFrame(0);
        // The object outlives its first component, so the search must find the new one exactly
        // once and nothing of the old.
        Add<Tagged>(kept, "again");
        Assert.Equal(["again"], Labels());
        // Reloading "S" replaces the scene that holds the object, which must take its component
        // out of the search.
        _rt.Scenes.Load("S");
        _rt.RunFrame(0);
        Assert.Empty(_rt.FindComponents<Tagged>());
    }
}
