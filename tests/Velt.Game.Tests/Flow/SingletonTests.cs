/*
 * Covers how component singletons register, find or create their instance, treat duplicates, and
 * behave across destruction, scene loads and a change of runtime, plus the asset variant. Tests
 * build scenes in code, with creation order deciding which instance registers, and run a frame
 * where destruction or a load has to take effect. Counted and Looker are probes: one counts
 * awakenings and shows its duplicate mark, the other performs a lookup while it is being created.
 */
using Velt.Engine;

namespace Velt.Game.Tests.Flow;

public sealed class SingletonTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Counted : Singleton<Counted>
    {
        /// <summary>
        /// Static, so it carries over between tests; a test that checks it sets it to zero first.
        /// </summary>
        public static int Awakened;
        protected override void OnAwakeEvent() => Awakened++;
        public bool Duplicate => m_IsDestroyed;
    }

    private sealed class Looker : Component
    {
        public Counted? Seen;
        protected override void OnCreated() => Seen = Counted.Instance;
    }

    [Fact]
    public void The_first_created_registers_and_a_duplicate_destroys_its_whole_object_without_awakening()
    {
        Counted.Awakened = 0;
        Counted first = null!, second = null!;
        SceneObject dupChild = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            first = s.CreateObject("one").AddComponent<Counted>();
            var two = s.CreateObject("two");
            second = two.AddComponent<Counted>();
            // A child of the duplicate's object, there to show that the whole object goes and not
            // just the component.
            dupChild = s.CreateObject("child", two.Transform);
        }));
        Assert.Same(first, Counted.Instance);
        // The duplicate is marked as soon as the load is done, while the destruction of its object
        // is checked after a frame.
        Assert.True(second.Duplicate);
        Assert.Equal(1, Counted.Awakened);
        _f.Frames(1);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(dupChild.IsDestroyed);
        Assert.Same(first, Counted.Instance);
    }

    [Fact]
    public void A_lookup_during_an_earlier_components_creation_finds_the_singleton_once()
    {
        Counted.Awakened = 0;
        Looker looker = null!;
        Counted counted = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            // Looker comes first, so its lookup runs before Counted's own creation. It must find
            // the instance already in the scene, and Counted must then not take itself for a
            // duplicate.
            looker = s.CreateObject("looker").AddComponent<Looker>();
            counted = s.CreateObject("the one").AddComponent<Counted>();
        }));
        Assert.Same(counted, looker.Seen);
        Assert.False(counted.Duplicate);
        Assert.Equal(1, Counted.Awakened);
        Assert.Single(_f.Messages, m => m == $"[Singleton] Found instance of '{typeof(Counted).FullName}': the one");
    }

    [Fact]
    public void A_destroyed_singleton_reads_as_absent_and_the_next_lookup_creates_an_empty_one()
    {
        Assert.True(Counted.IsInstanceNull);
        _f.Load(new CodeScene("Game", s => s.CreateObject("one").AddComponent<Counted>()));
        var registered = Counted.Instance;
        Assert.False(Counted.IsInstanceNull);

        registered.SceneObject.Destroy();
        // The destruction needs this frame before the singleton is expected to read as absent.
        _f.Frames(1);
        Assert.True(Counted.IsInstanceNull);
        var created = Counted.Instance;
        Assert.NotSame(registered, created);
        string name = $"[Singleton] {typeof(Counted).FullName}";
        // The created object is named after the type, and the log line repeats that name followed
        // by "(SceneObject)".
        Assert.Equal(name, created.SceneObject.Name);
        Assert.Same(_f.Runtime.Scenes.ActiveScene, created.SceneObject.Scene);
        Assert.Contains($"[Singleton] An instance of '{typeof(Counted).FullName}' was created: {name} (SceneObject)", _f.Messages);
    }

    [Fact]
    public void Is_instance_null_never_creates_and_registrations_of_different_types_are_independent()
    {
        _f.Load(new CodeScene("Game", s => _f.AddEventManager(s.CreateObject("events"))));
        Assert.True(Counted.IsInstanceNull);
        // Read twice, because a first read that created an instance would make the second one
        // false; the single root object confirms that nothing was added.
        Assert.True(Counted.IsInstanceNull);
        Assert.Single(_f.Runtime.Scenes.ActiveScene.RootObjects);
        Assert.False(EventManager.IsInstanceNull);
        Assert.True(ConfigHandler.IsInstanceNull);
    }

    [Fact]
    public void A_singleton_kept_across_loads_moves_to_the_root_and_survives_its_scene()
    {
        Counted kept = null!;
        _f.Load(
            new CodeScene("Game", s =>
            {
                var parent = s.CreateObject("parent");
                // Set before the component is added, so the flag is in place when its creation
                // runs.
                kept = new Counted { DontDestroyLoad = true };
                s.CreateObject("kept", parent.Transform).AddComponent(kept);
            }),
            new CodeScene("Level1", _ => { }));
        // Starting below a parent makes the move visible: an object still attached would go with
        // its parent when Level1 replaces the scene.
        Assert.Null(kept.Transform.Parent);
        _f.Runtime.Scenes.Load("Level1");
        _f.Frames(1);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, Counted.Instance);
    }

    [Fact]
    public void A_runtime_that_has_been_replaced_leaves_no_registration_behind()
    {
        _f.Load(new CodeScene("Game", s => s.CreateObject("one").AddComponent<Counted>()));
        Assert.False(Counted.IsInstanceNull);
        // Creating another runtime is enough to clear the static registration, even though the
        // fixture's runtime has not been disposed yet.
        using var next = new EngineRuntime();
        Assert.True(Counted.IsInstanceNull);
    }

    private sealed class Unique : SingletonAsset<Unique>;

    [Fact]
    public void A_singleton_asset_is_the_first_loadable_one_and_a_missing_one_is_reported_on_every_read()
    {
        string type = typeof(Unique).FullName!;
        // Two reads without an asset give two messages, so a miss is not remembered and an asset
        // added later is still found.
        Assert.Null(Unique.Instance);
        Assert.Null(Unique.Instance);
        Assert.Equal(2, _f.Messages.Count(m => m == $"Something is wrong. Can't find the object - {type}. Make sure it's on the Resources folder."));

        var a = _f.Runtime.Assets.Add(new Unique { Name = "a" });
        _f.Runtime.Assets.Add(new Unique { Name = "b" });
        Assert.Same(a, Unique.Instance);
        Assert.Same(a, Unique.Instance);
        // Two reads with two assets present give one warning, unlike the missing case, and the
        // asset added first wins both times.
        Assert.Single(_f.Messages, m => m == $"You have more than 1 object of type - {type}. Choosing first.");
    }
}
