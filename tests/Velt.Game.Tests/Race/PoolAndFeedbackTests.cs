/*
 * Exercises an object pool and the haptic and sound switches inside small scenes built in code.
 * The pool tests load a scene with one pool, run a frame so that it fills, then follow single
 * copies as they are handed out, freed, destroyed or reserved. The feedback tests put a haptic
 * controller and a sound player on one object and start the engine over a settings file in a
 * temporary directory. Starting twice over that file imitates a restart, while the recording
 * haptics and silent audio belong to the test class and span both starts.
 */
using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;
using VeltFramework.Game.Sound;
using VeltFramework.Game.Utilities;

namespace Velt.Game.Tests.Race;

public sealed class PoolTests : IDisposable
{
    private readonly GameFixture _f = new();
    private PoolingSystem _pool = null!;

    public void Dispose() => _f.Dispose();

    private static Prefab Effect(string name) => new(name, o => o.AddComponent<MeshRenderer>().Mesh = "sphere");

    /// <summary>
    /// Assigns _pool from inside the scene callback, so the field is usable once this returns. The
    /// frame run at the end lets the pool fill before a test reads its lists. A second call loads a
    /// new scene and points _pool at the new pool.
    /// </summary>
    private void Build(bool expand, params PoolingItems[] items)
    {
        _f.Load(new CodeScene("Game", s =>
        {
            // The fields are named by strings, so renaming one in the pool breaks these tests at
            // run time and not at compile time.
            _pool = s.CreateObject("pool").AddComponent<PoolingSystem>()
                .With("poolingItems", items)
                .With("poolExpand", expand);
        }));
        _f.Frames(1);
    }

    [Fact]
    public void Entries_start_with_their_amount_or_the_default_as_inactive_children_of_the_pool()
    {
        Build(true, new PoolingItems(Effect("Hit"), 0), new PoolingItems(Effect("Clap"), 3), new PoolingItems(Effect("Hit"), 2));
        // An amount of 0 falls back to the default of 10. The repeated "Hit" is not merged with
        // the first one: it keeps its own list of 2.
        Assert.Equal([10, 3, 2], _pool.PooledItems.Select(l => l.Count));
        Assert.All(_pool.PooledItems[0], copy =>
        {
            Assert.False(copy.ActiveSelf);
            Assert.Same(_pool.Transform, copy.Transform.Parent);
            Assert.Equal("Hit", copy.Name);
        });
        Assert.Same(_pool, PoolingSystem.Instance);
    }

    [Fact]
    public void Handing_out_uses_the_first_matching_entry_places_the_copy_and_reuses_copies_that_went_inactive()
    {
        Build(false, new PoolingItems(Effect("Hit"), 2), new PoolingItems(Effect("Hit"), 5));
        var first = _pool.InstantiateItem("Hit", new Vector3(1, 2, 3))!;
        Assert.True(first.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        var second = _pool.InstantiateItem("Hit")!;
        Assert.NotSame(first, second);
        // Both copies of the first entry are out, so the request fails even though the second
        // "Hit" entry still has 5 free.
        Assert.Null(_pool.InstantiateItem("Hit")); // no expansion, and the second entry is never used
        Assert.Null(_pool.InstantiateItem("hit"));
        Assert.Equal([2, 5], _pool.PooledItems.Select(l => l.Count));

        // Going inactive is enough to free a copy; the pool is not told.
        first.SetActive(false);
        Assert.Same(first, _pool.InstantiateItem("Hit"));
    }

    [Fact]
    public void An_expanding_pool_grows_when_every_copy_is_in_use_and_skips_copies_destroyed_while_out()
    {
        Build(true, new PoolingItems(Effect("Hit"), 1));
        var parent = _f.Runtime.Scenes.ActiveScene.CreateObject("carrier");
        var out1 = _pool.InstantiateItem("Hit", Vector3.Zero, Quaternion.Identity, parent)!;
        Assert.Same(parent.Transform, out1.Transform.Parent);
        var grown = _pool.InstantiateItem("Hit")!;
        Assert.NotSame(out1, grown);
        Assert.Equal(2, _pool.PooledItems[0].Count);

        // out1 hangs under the carrier and is destroyed with it. The next request has to pass over
        // that dead entry and return grown, and the list must no longer hold the dead one.
        parent.Destroy();
        grown.SetActive(false);
        _f.Frames(1);
        Assert.Same(grown, _pool.InstantiateItem("Hit"));
        Assert.DoesNotContain(_pool.PooledItems[0], c => c.IsDestroyed);
    }

    [Fact]
    public void Copies_freed_in_any_order_or_by_an_inactive_parent_are_handed_out_again_before_the_pool_grows()
    {
        Build(true, new PoolingItems(Effect("Hit"), 3));
        // This is the pool's own list and not a snapshot, so the count of 4 at the end includes
        // the grown copy.
        var copies = _pool.PooledItems[0];
        Assert.Same(copies[0], _pool.GetPooledItem("Hit"));
        Assert.Same(copies[0], _pool.GetPooledItem("Hit")); // not activated: still free

        var carrier = _f.Runtime.Scenes.ActiveScene.CreateObject("carrier");
        var a = _pool.InstantiateItem("Hit")!;
        var b = _pool.InstantiateItem("Hit", Vector3.Zero, Quaternion.Identity, carrier)!;
        var c = _pool.InstantiateItem("Hit")!;
        Assert.Equal(3, new HashSet<SceneObject> { a, b, c }.Count);

        // The middle one goes back by itself, the one under the carrier when the carrier goes inactive.
        b.SetActive(false);
        // Handed out without a parent, b stays under the carrier. That is why switching the
        // carrier off below frees b although b itself was left active.
        Assert.Same(b, _pool.InstantiateItem("Hit"));
        carrier.SetActive(false);
        a.SetActive(false);
        Assert.Same(a, _pool.InstantiateItem("Hit"));
        Assert.Same(b, _pool.GetPooledItem("Hit"));
        carrier.SetActive(true); // b shows again under its carrier: in use
        var grown = _pool.InstantiateItem("Hit")!;
        Assert.DoesNotContain(grown, new[] { a, b, c });
        Assert.Equal(4, copies.Count);
    }

    [Fact]
    public void Reserved_copies_are_made_with_the_pool_or_at_once_when_it_is_filled_and_never_for_a_fixed_pool()
    {
        Build(true, new PoolingItems(Effect("Hit"), 2));
        _pool.Reserve("Hit", 3);
        _pool.Reserve("Nothing");
        // 2 made with the pool plus 3 reserved. Reserving an unknown name is accepted and changes
        // nothing here.
        Assert.Equal(5, _pool.PooledItems[0].Count);
        for (int i = 0; i < 5; i++) Assert.NotNull(_pool.InstantiateItem("Hit"));
        Assert.Equal(5, _pool.PooledItems[0].Count);

        // A separate fixture is needed because this case reserves from within the scene callback,
        // before the pool has filled.
        using var f = new GameFixture();
        PoolingSystem early = null!;
        f.Load(new CodeScene("Game", s =>
        {
            early = s.CreateObject("pool").AddComponent<PoolingSystem>().With("poolingItems", new[] { new PoolingItems(Effect("Hit"), 0) });
            early.Reserve("Hit", 4);
        }));
        f.Frames(1);
        // The amount of 0 gives the default 10, and the 4 reserved beforehand are added on top.
        Assert.Equal(14, early.PooledItems[0].Count);
        // A runner enabled after the filling adds its copy to those asked for before it.
        early.Reserve("Hit");
        Assert.Equal(15, early.PooledItems[0].Count);

        Build(false, new PoolingItems(Effect("Hit"), 2));
        _pool.Reserve("Hit", 3);
        // A pool that may not expand ignores the reservation and keeps its 2.
        Assert.Equal(2, _pool.PooledItems[0].Count);
    }

    [Fact]
    public void Destroy_item_returns_the_copy_to_the_pool_after_its_duration()
    {
        Build(true, new PoolingItems(Effect("Hit"), 1));
        var parent = _f.Runtime.Scenes.ActiveScene.CreateObject("carrier");
        var copy = _pool.InstantiateItem("Hit", Vector3.One, Quaternion.Identity, parent)!;
        _pool.DestroyItem(copy, 0.5f);
        // At 60 frames a second, 0.5 s is 30 frames: the copy is still out after 29 and back after
        // 31.
        _f.Frames(29);
        Assert.True(copy.ActiveSelf);
        _f.Frames(2);
        Assert.False(copy.ActiveSelf);
        // DestroyItem also moves the copy from the carrier back under the pool, so it no longer
        // depends on the carrier's life.
        Assert.Same(_pool.Transform, copy.Transform.Parent);
    }
}

public sealed class FeedbackTests : IDisposable
{
    /// <summary>
    /// A new directory per test keeps stored switches from leaking into another test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-feedback-").FullName;
    private readonly RecordingHaptics _haptics = new();
    private readonly SilentAudio _audio = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SettingsPath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Builds a fresh engine over the same settings path, audio and haptics. The caller owns the
    /// returned fixture and has to dispose it before calling again to imitate a restart.
    /// </summary>
    private (GameFixture f, HapticController haptic, PlaySound sound, AudioSource source) Start()
    {
        var f = new GameFixture(settingsPath: SettingsPath, platform: new EngineOptions { Audio = _audio, Haptics = _haptics });
        HapticController haptic = null!;
        PlaySound sound = null!;
        AudioSource source = null!;
        var clip = new AudioClip { Name = "step" };
        f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("feedback");
            haptic = o.AddComponent<HapticController>();
            source = o.AddComponent<AudioSource>();
            // The clip and source are set before the component is attached, so code it runs on
            // being attached already finds them.
            sound = o.AddComponent(new PlaySound().With("sounds", new[] { clip }).With("source", source)) as PlaySound ?? throw new InvalidOperationException();
        }));
        return (f, haptic, sound, source);
    }

    [Fact]
    public void A_fresh_install_has_both_switches_on_and_pulses_play()
    {
        var (f, haptic, sound, source) = Start();
        using (f)
        {
            Assert.True(haptic.IsActive());
            Assert.True(sound.IsActive());
            Assert.False(source.Mute);
            Assert.Same(haptic, HapticController.Instance);
            Assert.Equal(1, _haptics.InitialisedCount);
            haptic.Haptic(HapticKind.Selection);
            sound.PlaySoundAtIndex(0);
            sound.PlaySoundAtIndex(7); // outside the list: nothing
            Assert.Equal([HapticKind.Selection], _haptics.Pulses);
            Assert.Single(_audio.Played);
        }
    }

    [Fact]
    public void A_random_sound_is_chosen_without_touching_the_races_random_stream()
    {
        var (f, _, sound, _) = Start();
        using (f)
        {
            // The generator's saved state is compared before and after, so even one draw from the
            // race's stream would fail the test and show that sounds could change a seeded race.
            var before = f.Runtime.Random.Save();
            for (int i = 0; i < 5; i++) sound.PlayRandom();
            Assert.Equal(5, _audio.Played.Count);
            Assert.Equal(before, f.Runtime.Random.Save());
        }
    }

    [Fact]
    public void Switching_off_persists_across_a_restart_and_mutes_the_source_again()
    {
        var (f, haptic, sound, _) = Start();
        using (f)
        {
            haptic.DisableHaptic();
            sound.DisableSound();
            haptic.Haptic(HapticKind.MediumImpact);
            Assert.Empty(_haptics.Pulses);
        }
        // The first fixture is disposed by now, so the switches can reach the second one through
        // the settings file.
        var (f2, haptic2, sound2, source2) = Start();
        using (f2)
        {
            Assert.False(haptic2.IsActive());
            Assert.True(source2.Mute);
            sound2.PlayRandom();
            // _audio is shared by both starts, so an empty list covers the first run too.
            Assert.Empty(_audio.Played);
            sound2.EnableSound();
            haptic2.EnableHaptic();
            // The stored number is inverted: 0 means on. Reading through a new StoredSettings
            // while the game still runs shows the value has already reached the file.
            Assert.Equal(0, new StoredSettings(SettingsPath).GetInt("sound-enabled"));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_stored_value_other_than_0_counts_as_off(int stored)
    {
        // Written before the start, so the components meet these values as they load.
        var settings = new StoredSettings(SettingsPath);
        settings.SetInt("vibrate-enabled", stored);
        settings.SetInt("sound-enabled", stored);
        var (f, haptic, sound, source) = Start();
        using (f)
        {
            Assert.False(haptic.IsActive());
            Assert.False(sound.IsActive());
            Assert.True(source.Mute);
        }
    }
}
