/*
 * Checks how scenes are listed, loaded, unloaded and replaced, and what happens to their root
 * objects. The constructor registers four code-built scenes, whose position in the list is their
 * build index, and records load and unload events as text. LoadNow takes effect inside the call,
 * while Load, LoadAdditiveAsync and UnloadAsync wait for the end of the frame, so tests look at
 * the state on both sides of RunFrame.
 */
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly EngineRuntime _rt = new();
    private readonly List<string> _events = [];

    public SceneTests()
    {
        _rt.Scenes.SetBuildList([
            new CodeScene("Game", s => s.CreateObject("game-root")),
            new CodeScene("Level1", s => s.CreateObject("level1-root")),
            new CodeScene("Level2", s => s.CreateObject("level2-root")),
            new CodeScene("Broken", s =>
            {
                // Created before the exception, so the failed load has a half-built scene to throw
                // away.
                s.CreateObject("half");
                throw new InvalidOperationException("bad content");
            }),
        ]);
        _rt.Scenes.SceneLoaded += (scene, mode) => _events.Add($"loaded {scene.Name} {mode}");
        _rt.Scenes.SceneUnloaded += scene => _events.Add($"unloaded {scene.Name}");
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_build_list_names_scenes_by_index()
    {
        Assert.Equal(4, _rt.Scenes.SceneCountInBuild);
        Assert.Equal("Level2", _rt.Scenes.BuildName(2));
        Assert.Equal(1, _rt.Scenes.BuildIndexOf("Level1"));
        // Names are matched with regard to case, and an unknown name gives -1; an index past the
        // end gives null rather than an exception.
        Assert.Equal(-1, _rt.Scenes.BuildIndexOf("level1"));
        Assert.Null(_rt.Scenes.BuildName(9));
    }

    [Fact]
    public void A_single_load_takes_effect_at_the_end_of_the_frame_and_replaces_every_scene()
    {
        _rt.Scenes.LoadNow("Game");
        var op = _rt.Scenes.LoadAdditiveAsync("Level1");
        Assert.False(op.IsDone);
        _rt.RunFrame(0);
        Assert.True(op.IsDone);
        Assert.Equal("Level1", op.Scene!.Name);
        // Held on to so that the test can see the object destroyed once its scene is replaced.
        var oldLevelRoot = op.Scene.RootObjects[0];

        _rt.Scenes.Load("Game");
        // Load has only queued the change, so the old scenes remain until the frame ends.
        Assert.NotNull(_rt.Scenes.GetSceneByName("Level1"));
        _rt.RunFrame(0);
        Assert.Null(_rt.Scenes.GetSceneByName("Level1"));
        Assert.True(oldLevelRoot.IsDestroyed);
        Assert.Equal(["Game"], _rt.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Game", _rt.Scenes.ActiveScene.Name);
        // The running "Game" is itself replaced by a new copy: both old scenes are unloaded, in
        // load order, before the new one is reported as loaded.
        Assert.Equal(
            ["loaded Game Single", "loaded Level1 Additive", "unloaded Game", "unloaded Level1", "loaded Game Single"],
            _events);
    }

    [Fact]
    public void An_additive_load_never_completes_inside_the_call_or_the_frame_that_began_it()
    {
        _rt.Scenes.LoadNow("Game");
        _rt.RunFrame(0);
        bool completed = false;
        var op = _rt.Scenes.LoadAdditiveAsync("Level2");
        // Subscribing after the call is early enough, because the operation cannot complete before
        // a frame has run.
        op.Completed += _ => completed = true;
        Assert.False(completed);
        Assert.False(_rt.Scenes.IsLoaded("Level2"));
        _rt.RunFrame(0);
        Assert.True(completed);
        Assert.True(_rt.Scenes.IsLoaded("Level2"));
        // An additive load leaves the active scene as it was.
        Assert.Equal("Game", _rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Unloading_by_build_index_destroys_that_scene_only()
    {
        _rt.Scenes.LoadNow("Game");
        // Index 1 is "Level1" in the list set up by the constructor.
        _rt.Scenes.LoadAdditiveAsync(1);
        _rt.RunFrame(0);
        _rt.RunFrame(0);
        var op = _rt.Scenes.UnloadAsync(1);
        _rt.RunFrame(0);
        Assert.True(op.IsDone);
        Assert.False(_rt.Scenes.IsLoaded("Level1"));
        Assert.True(_rt.Scenes.IsLoaded("Game"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_and_are_still_found()
    {
        var game = _rt.Scenes.LoadNow("Game");
        var parent = game.CreateObject("parent");
        var kept = game.CreateObject("kept", parent.Transform);
        // Also detaches the object from its parent; otherwise it would be destroyed along with the
        // parent when "Level1" replaces "Game".
        kept.KeepAcrossLoads();
        Assert.Null(kept.Transform.Parent);

        _rt.Scenes.Load("Level1");
        _rt.RunFrame(0);
        Assert.True(parent.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(_rt.Scenes.Kept, kept.Scene);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_refused_whole()
    {
        _rt.Scenes.LoadNow("Game");
        // The exception thrown while building reaches the caller, and no scene of that name may
        // stay behind.
        Assert.Throws<InvalidOperationException>(() => _rt.Scenes.LoadNow("Broken"));
        Assert.Null(_rt.Scenes.GetSceneByName("Broken"));
        // A name missing from the build list is refused in the call itself, without waiting for
        // the frame.
        Assert.Throws<ArgumentException>(() => _rt.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Startup_routines_run_once_after_the_first_scene_has_loaded()
    {
        int runs = 0;
        _rt.AddStartupRoutine(() =>
        {
            // Runs during LoadNow, by which time the scene must already count as loaded.
            Assert.True(_rt.Scenes.IsLoaded("Game"));
            runs++;
        });
        _rt.Scenes.LoadNow("Game");
        // A second load of the same scene must not run the routine again.
        _rt.Scenes.Load("Game");
        _rt.RunFrame(0);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Roots_keep_their_order_through_parenting_destruction_and_new_objects()
    {
        var game = _rt.Scenes.LoadNow("Game");
        var a = game.CreateObject("a");
        var b = game.CreateObject("b");
        var c = game.CreateObject("c");
        game.CreateObject("child of a", a.Transform);
        b.Transform.SetParent(c.Transform);
        var d = game.CreateObject("d");
        b.Transform.SetParent(null);
        // On leaving c, b does not get its old place between a and c back but joins at the end,
        // behind d, which was created meanwhile.
        Assert.Equal(["game-root", "a", "c", "d", "b"], game.RootObjects.Select(o => o.Name));

        a.Destroy();
        _rt.RunFrame(0);
        game.CreateObject("e");
        // Moves d to the scene of kept objects, so it leaves this list as the destroyed a did, and
        // the others keep their order.
        d.KeepAcrossLoads();
        Assert.Equal(["game-root", "c", "b", "e"], game.RootObjects.Select(o => o.Name));
        Assert.Equal(4, game.GetRootObjects().Count);
        Assert.Contains(d, _rt.Scenes.Kept.RootObjects);
    }
}
