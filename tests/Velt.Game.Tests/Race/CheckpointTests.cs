/*
 * Checks how the checkpoint record follows trigger contacts and where a checkpoint places its
 * spawn point. The first class builds three zones and two tagged colliders, raises the level event
 * so that the record gathers its list, and then calls OnTriggerBegin by hand, so no physics
 * decides the result. The second class runs a whole race through CodeRace, where contacts come
 * from runners moving along the track. In both, the zones must exist before the level event goes
 * out, because the record takes its list from that moment.
 */
using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;
using Velt.Game.Testing;

namespace Velt.Game.Tests.Race;

public sealed class CheckpointTests : IDisposable
{
    private readonly GameFixture _f = new(seed: 5);
    private CheckpointHandler _record = null!;
    private Checkpoint _a = null!, _b = null!, _inactive = null!;
    private BoxCollider _player = null!, _ai = null!;

    public CheckpointTests()
    {
        // The builder assigns the fields while the scene loads, so they stay null until Load has
        // run it.
        _f.Load(new CodeScene("Game", s =>
        {
            _f.AddEventManager(s.CreateObject("hub"));
            _record = s.CreateObject("record").AddComponent<CheckpointHandler>();
            _a = Zone(s, "A", 10);
            _b = Zone(s, "B", 30);
            _inactive = Zone(s, "C", 50);
            // Switched off before the level event below, so the gathered list holds just A and B.
            // A later contact with this zone then finds no index.
            _inactive.SceneObject.SetActive(false);
            _player = Tagged(s, "Player");
            _ai = Tagged(s, "AI");
        }));
        _f.OnLevelLoaded.Raise();
    }

    private static Checkpoint Zone(Scene s, string name, float z)
    {
        var o = s.CreateObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var spawn = s.CreateObject("spawn", o.Transform);
        // The spawn point is a child of the zone, so its local position is measured along the
        // zone's own axes. It is set before the component is attached.
        return (Checkpoint)o.AddComponent(new Checkpoint().With("spawnPoint", spawn.Transform));
    }

    private static BoxCollider Tagged(Scene s, string tag)
    {
        var o = s.CreateObject(tag);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Only_the_player_sets_the_latest_and_an_earlier_checkpoint_passed_again_becomes_latest()
    {
        Assert.Equal([_a, _b], _record.Checkpoints);
        // The index stays 0 after an AI contact, and entry 0 is A.
        _b.OnTriggerBegin(_ai);
        Assert.Same(_a, _record.GetLatestCheckpoint());

        _b.OnTriggerBegin(_player);
        Assert.Same(_b, _record.GetLatestCheckpoint());
        // The index goes back from 1 to 0: the record holds the zone touched last, not the
        // furthest one.
        _a.OnTriggerBegin(_player);
        Assert.Equal(0, _record.CurrentIndex);
        Assert.Same(_a, _record.GetLatestCheckpoint());
    }

    /// <summary>
    /// Each case leaves an index with no entry behind it: -1 for a zone that is not listed, 0 with
    /// an empty list, and 1 when only A is left.
    /// </summary>
    [Theory]
    [InlineData("inactive saved", -1)]
    [InlineData("level with none", 0)]
    [InlineData("index kept from a longer level", 1)]
    public void Outside_the_list_there_is_no_latest_checkpoint(string situation, int index)
    {
        switch (situation)
        {
            case "inactive saved":
                _inactive.OnTriggerBegin(_player);
                break;
            case "level with none":
                _a.SceneObject.SetActive(false);
                _b.SceneObject.SetActive(false);
                _f.OnLevelLoaded.Raise();
                break;
            default:
                _b.OnTriggerBegin(_player);
                // The contact set the index to 1; the next level event shrinks the list to A but
                // does not reset the index.
                _b.SceneObject.SetActive(false);
                _f.OnLevelLoaded.Raise();
                break;
        }
        Assert.Equal(index, _record.CurrentIndex);
        Assert.Null(_record.GetLatestCheckpoint());
    }

    [Fact]
    public void Spawn_positions_lie_on_the_parents_x_axis_within_the_road()
    {
        // Turned and moved, so only the parent's own axis gives these positions.
        var zone = _b.Transform;
        zone.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        zone.LocalPosition = new Vector3(4, 1, 30);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            var world = _b.GetRandomPosition();
            var local = _b.SpawnPoint.LocalPosition;
            Assert.Equal(0, local.Y);
            Assert.Equal(0, local.Z);
            Assert.InRange(local.X, -2.9f, 2.9f);
            // The returned world position and the moved spawn point must agree; the tolerance
            // absorbs float rounding.
            Assert.True(Vector3.Distance(zone.TransformPoint(local), world) < 1e-4f);
            min = Math.Min(min, local.X);
            max = Math.Max(max, local.X);
        }
        // With an even spread, 0.4 / 5.8 or about 7% of draws land beyond 2.5 on one side, so 200
        // draws reach both ends almost surely. A narrower range would pass the check in the loop
        // and fail here.
        Assert.True(min < -2.5f && max > 2.5f, $"spread {min}..{max}");
    }
}

public sealed class CheckpointRaceTests : IDisposable
{
    private readonly CodeRace _race = new(seed: 3, aiCount: 4);

    public void Dispose() => _race.Dispose();

    [Fact]
    public void Ai_runners_running_through_leave_the_record_alone_and_the_player_passing_sets_it()
    {
        _race.Start();
        var record = _race.CheckpointRecord;
        Assert.Equal(_race.Checkpoints, record.Checkpoints);

        // A tap starts the race but barely moves the player; the AI runners run past both checkpoints.
        _race.Press();
        _race.Frames(1);
        _race.Release();
        float last = _race.Checkpoints[^1].Transform.Position.Z;
        // At most 5400 frames, or 90 s of race time, so runners that get stuck fail the next
        // assertion instead of hanging the test.
        for (int i = 0; i < 60 * 90 && _race.AI.Any(a => a.Transform.Position.Z < last + 2); i++) _race.Frames(1);
        Assert.All(_race.AI, a => Assert.True(a.Transform.Position.Z > last));
        // The player is still short of the first zone, so index 0 is the starting value and not
        // the result of a contact.
        Assert.True(_race.Player.Transform.Position.Z < _race.Checkpoints[0].Transform.Position.Z);
        Assert.Equal(0, record.CurrentIndex);

        _race.Press();
        for (int i = 0; i < 60 * 90 && _race.Player.Transform.Position.Z < last + 1; i++) _race.Frames(1);
        Assert.Same(_race.Checkpoints[^1], record.GetLatestCheckpoint());
    }
}
