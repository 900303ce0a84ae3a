/*
 * Checks the order in which components receive their life moments, along with the tokens, search
 * and transforms that go with them. Recorder writes each moment as "label:moment" into a journal;
 * the test class hands all its recorders the same list, so one sequence shows the order across
 * objects. A test builds a scene with LoadScene, runs frames, and compares the journal, often
 * clearing it first to leave out earlier moments. RunFrame(0) lets no time pass, so it brings
 * frame moments but no physics step.
 */
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

/// <summary>Records every moment it receives into a shared journal.</summary>
internal sealed class Recorder : Component, IFrameUpdate, IPhysicsStep
{
    public List<string> Journal = [];
    public string Label = "";

    protected internal override void OnCreated() => Journal.Add($"{Label}:created");
    protected internal override void OnEnabled() => Journal.Add($"{Label}:enabled");
    protected internal override void OnFirstEnabled() => Journal.Add($"{Label}:first");
    protected internal override void OnDisabled() => Journal.Add($"{Label}:disabled");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}:destroyed");
    public void OnFrame() => Journal.Add($"{Label}:frame");
    public void OnPhysicsStep() => Journal.Add($"{Label}:step");
}

public sealed class LifeMomentTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _rt.Dispose();

    private Recorder Add(SceneObject o, string label)
    {
        // Journal and label are set before attaching, because AddComponent can raise created and
        // enabled at once, and those must already land in the shared list under the right label.
        var r = new Recorder { Journal = _journal, Label = label };
        o.AddComponent(r);
        return r;
    }

    private void LoadScene(Action<Scene> build)
    {
        _rt.Scenes.SetBuildList([new CodeScene("S", build)]);
        _rt.Scenes.LoadNow("S");
    }

    [Fact]
    public void A_scene_load_creates_everything_then_enables_in_file_order_and_first_enabled_waits_for_the_frame()
    {
        LoadScene(s =>
        {
            var a = s.CreateObject("a");
            Add(a, "a");
            var b = s.CreateObject("b", a.Transform);
            Add(b, "b");
        });
        // Every component is created before the first is enabled, so an OnEnabled can count on the
        // others in its scene having been created.
        Assert.Equal(["a:created", "b:created", "a:enabled", "b:enabled"], _journal);

        _journal.Clear();
        // A frame of 0.02 seconds holds one physics step here, which shows the whole order:
        // first-enabled, then step, then frame, each for all components before the next begins.
        _rt.RunFrame(0.02);
        Assert.Equal(["a:first", "b:first", "a:step", "b:step", "a:frame", "b:frame"], _journal);
    }

    [Fact]
    public void Moments_keep_the_joining_order_through_many_leaves_and_rejoins()
    {
        var recorders = new List<Recorder>();
        LoadScene(s =>
        {
            for (int i = 0; i < 100; i++) recorders.Add(Add(s.CreateObject($"o{i}"), $"{i}"));
        });
        _rt.RunFrame(0.02);
        // Most leave (enough to close the gaps up), then a few come back: they join at the end.
        for (int i = 0; i < 100; i++)
        {
            // Eighty of the hundred leave; 0, 5, 10 and so on up to 95 stay.
            if (i % 5 != 0) recorders[i].Enabled = false;
        }
        // Component 7 returns before 3, so the expected order cannot be mistaken for one sorted by
        // number.
        recorders[7].Enabled = true;
        recorders[3].Enabled = true;
        // Switching the object off and on counts as leaving and rejoining too, so 0 moves from the
        // front to the very end.
        recorders[0].SceneObject.SetActive(false);
        recorders[0].SceneObject.SetActive(true);
        _journal.Clear();
        _rt.RunFrame(0);

        // Cuts off ":frame", six characters, leaving the bare label.
        var frames = _journal.Where(e => e.EndsWith(":frame", StringComparison.Ordinal)).Select(e => e[..^6]);
        // The multiples of 5 from 5 to 95 kept their places; 7, 3 and 0 follow in the order they
        // came back.
        string[] expected = [.. Enumerable.Range(1, 19).Select(k => $"{k * 5}"), "7", "3", "0"];
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated_and_children_follow_their_parent()
    {
        SceneObject parent = null!;
        LoadScene(s =>
        {
            parent = s.CreateObject("p");
            // Done before the child exists, so the recorder is attached under an inactive parent
            // and must not even be created by the load.
            parent.SetActive(false);
            Add(s.CreateObject("c", parent.Transform), "c");
        });
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(["c:created", "c:enabled"], _journal);
        // A second round of deactivation and activation must give disabled and enabled again, but
        // not another created.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c:created", "c:enabled", "c:disabled", "c:enabled"], _journal);
        _rt.RunFrame(0);
        // Enabled twice before any frame ran, the component still gets its first-enabled moment
        // once.
        Assert.Single(_journal, "c:first");
    }

    [Fact]
    public void A_disabled_component_is_created_but_not_enabled_and_gets_no_moments()
    {
        Recorder r = null!;
        LoadScene(s =>
        {
            r = Add(s.CreateObject("a"), "a");
            // Switched off while the scene is still being built, before the load enables anything,
            // so only created is left to happen.
            r.Enabled = false;
        });
        _rt.RunFrame(0.05);
        Assert.Equal(["a:created"], _journal);

        r.Enabled = true;
        _rt.RunFrame(0);
        Assert.Equal(["a:created", "a:enabled", "a:first", "a:frame"], _journal);
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_then_disables_before_destroying_the_whole_tree()
    {
        SceneObject a = null!;
        LoadScene(s =>
        {
            a = s.CreateObject("a");
            Add(a, "a");
            Add(s.CreateObject("b", a.Transform), "b");
        });
        // Uses up the first-enabled moments, so that the cleared journal will hold nothing but the
        // effects of the destruction.
        _rt.RunFrame(0);
        _journal.Clear();

        // Only queues the destruction: both objects still get their frame moment, then the whole
        // tree is disabled before any of it is destroyed.
        a.Destroy();
        Assert.False(a.IsDestroyed);
        _rt.RunFrame(0);
        Assert.Equal(["a:frame", "b:frame", "a:disabled", "b:disabled", "a:destroyed", "b:destroyed"], _journal);
        Assert.True(a.IsDestroyed);
        Assert.False(EngineObject.IsAlive(a));
        Assert.Empty(_rt.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void A_component_enabled_during_a_walk_joins_from_the_next_walk()
    {
        Recorder late = null!;
        SceneObject host = null!;
        LoadScene(s => host = s.CreateObject("h"));
        var spawner = host.AddComponent<Spawner>();
        // Runs in the middle of the frame walk. The new recorder is created and enabled on the
        // spot, but must not get a frame moment from the walk already under way.
        spawner.Spawn = () => late = Add(host, "late");
        _rt.RunFrame(0);
        Assert.DoesNotContain("late:frame", _journal);
        _rt.RunFrame(0);
        Assert.Equal(["late:created", "late:enabled", "late:first", "late:frame"], _journal);
        Assert.NotNull(late);
    }

    private sealed class Spawner : Component, IFrameUpdate
    {
        public Action? Spawn;

        public void OnFrame()
        {
            Spawn?.Invoke();
            // Cleared after use, or the next frame would attach a second recorder and spoil the
            // journal.
            Spawn = null;
        }
    }

    [Fact]
    public void Disable_and_destroy_tokens_end_with_the_component()
    {
        Recorder r = null!;
        LoadScene(s => r = Add(s.CreateObject("a"), "a"));
        // Both tokens are taken before the component is disabled, because DisableToken gives a
        // different one once it is enabled again.
        var disable = r.DisableToken;
        var destroy = r.DestroyToken;
        r.Enabled = false;
        Assert.True(disable.IsCancellationRequested);
        Assert.False(destroy.IsCancellationRequested);
        r.Enabled = true;
        // The new enabled period has an uncancelled token of its own, although the one taken
        // earlier stays cancelled.
        Assert.False(r.DisableToken.IsCancellationRequested);
        r.SceneObject.Destroy();
        _rt.RunFrame(0);
        Assert.True(destroy.IsCancellationRequested);
    }

    [Fact]
    public void Find_components_walks_scenes_in_load_order_depth_first_and_skips_inactive_and_disabled()
    {
        _rt.Scenes.SetBuildList([
            new CodeScene("A", s =>
            {
                var root = s.CreateObject("r1");
                // The child's recorder is attached before the parent's, yet r1 must come first,
                // since hierarchy decides and not the order of attaching.
                Add(s.CreateObject("r1c", root.Transform), "r1c");
                Add(root, "r1");
                var off = s.CreateObject("off");
                Add(off, "off");
                // Two ways of being left out: here the whole object is inactive, while below the
                // object stays active and only its component is disabled.
                off.SetActive(false);
                Add(s.CreateObject("dis"), "dis").Enabled = false;
            }),
            new CodeScene("B", s => Add(s.CreateObject("b"), "b")),
        ]);
        _rt.Scenes.LoadNow("A");
        _rt.Scenes.LoadAdditiveAsync("B");
        _rt.RunFrame(0);
        _rt.RunFrame(0);
        var labels = _rt.FindComponents<Recorder>().Select(r => r.Label);
        Assert.Equal(["r1", "r1c", "b"], labels);
    }

    [Fact]
    public void World_transform_follows_the_parent_and_reparenting_keeps_the_world_pose()
    {
        SceneObject parent = null!, child = null!;
        LoadScene(s =>
        {
            parent = s.CreateObject("p");
            child = s.CreateObject("c", parent.Transform);
        });
        parent.Transform.LocalPosition = new(10, 0, 0);
        parent.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new(2, 2, 2);
        // Scaled by 2 this is (0, 0, 2), the quarter turn about Y makes it (2, 0, 0), and the
        // parent's position brings it to (12, 0, 0).
        child.Transform.LocalPosition = new(0, 0, 1);
        AssertClose(new(12, 0, 0), child.Transform.Position);

        // With the parent gone, its scale of 2 has to move into the child's own local scale for
        // the world pose to stay the same. The child also becomes a root of its scene.
        child.Transform.SetParent(null);
        AssertClose(new(12, 0, 0), child.Transform.Position);
        AssertClose(new(2, 2, 2), child.Transform.LocalScale);
        Assert.Contains(child, _rt.Scenes.ActiveScene.RootObjects);

        child.Transform.Position = new(1, 2, 3);
        AssertClose(new(1, 2, 3), child.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, because a rotation built from MathF.PI / 2 gives results that are
    /// slightly off the exact numbers.
    /// </summary>
    private static void AssertClose(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
