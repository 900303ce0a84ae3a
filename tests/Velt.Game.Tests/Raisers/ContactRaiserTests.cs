/*
 * Checks how trigger and collision raisers turn physics contacts into log lines and later
 * responses. Load builds the zone with the raiser and a player out of reach; Enter and Leave then
 * move the player, which has no effect until a physics step runs in Frames. The log line marks the
 * contact itself, and the listener's entry in _responses marks the delayed response, so a test can
 * tell the two moments apart.
 */
using System.Numerics;
using Tessera;
using Velt.Engine;
using VeltFramework.EventRaisers.CollisionEventRaisers;
using VeltFramework.EventRaisers.TriggerEventRaisers;

namespace Velt.Game.Tests.Raisers;

/// <summary>
/// A trigger box at the origin carries the raiser under test; a runner-sized sphere is moved in and
/// out of it. Frames are one physics step each (0.02 s), so frame and step counts agree.
/// </summary>
public sealed class ContactRaiserTests : IDisposable
{
    private const double Step = 0.02;

    private readonly GameFixture _f = new();
    /// <summary>
    /// Holds the frame in which the listener ran, not the frame of the contact. Load fills it for
    /// trigger raisers; a collision test brings its own event and list.
    /// </summary>
    private readonly List<(long Frame, Collider Other)> _responses = [];
    private SceneObject _zone = null!;
    private SceneObject _player = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sets the raiser's fields by name before adding it to the zone, so it has its tag and delay
    /// from the start. With solid the box is no trigger, and the contact counts as a collision. The
    /// scene callback runs during the load, so raiser, _zone and _player are set when Load returns.
    /// </summary>
    private T Load<T>(string tag = "Player", float delay = 0f, bool solid = false) where T : Component, new()
    {
        T raiser = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            _zone = s.CreateObject("zone");
            _zone.AddComponent<BoxCollider>().IsTrigger = !solid;
            raiser = new T().With("tag", tag).With("startDuration", delay);
            _zone.AddComponent(raiser);
            _player = s.CreateObject("player");
            _player.Tag = "Player";
            _player.Transform.Position = new Vector3(0, 0, 10);
            _player.AddComponent<SphereCollider>();
        }));
        if (raiser is TriggerEventRaiser t) t.AddListener(c => _responses.Add((_f.Runtime.Clock.FrameCount, c)));
        return raiser;
    }

    /// <summary>
    /// At 0.5 the sphere's centre lies on the box's face, so the two overlap; at 10 they are far
    /// apart.
    /// </summary>
    private void Enter() => _player.Transform.Position = new Vector3(0, 0, 0.5f);

    private void Leave() => _player.Transform.Position = new Vector3(0, 0, 10);

    private int LogLines(string kind) => _f.Messages.Count(m => m.StartsWith($"[{kind}]: ", StringComparison.Ordinal));

    [Fact]
    public void A_stay_raiser_responds_once_per_step_of_a_contact_a_frame_later()
    {
        Load<TriggerStay>();
        Enter();
        _f.Frames(4, Step); // begins on step 1, continues on steps 2, 3 and 4
        Leave();
        _f.Frames(3, Step);
        Assert.Equal(3, LogLines("TriggerEventRaiser"));
        Assert.Equal(["[TriggerEventRaiser]: VeltFramework.EventRaisers.TriggerEventRaisers.TriggerStay"], _f.Messages.Distinct());
        // The stay contacts of steps 2, 3 and 4 are answered on frames 3, 4 and 5. The last answer
        // comes after the player has left, since it was scheduled during the contact.
        Assert.Equal([3L, 4L, 5L], _responses.Select(r => r.Frame));
        Assert.All(_responses, r => Assert.Same(_player.GetComponent<Collider>(), r.Other));
    }

    /// <summary>
    /// The player's tag is "Player", so the row "player" shows that the comparison heeds case.
    /// </summary>
    [Theory]
    [InlineData("AI")]
    [InlineData("player")]
    [InlineData("Untagged")]
    public void A_contact_with_another_tag_does_nothing_not_even_the_log_line(string tag)
    {
        Load<TriggerEnter>(tag);
        Enter();
        _f.Frames(3, Step);
        Assert.Empty(_responses);
        Assert.Equal(0, LogLines("TriggerEventRaiser"));
    }

    [Fact]
    public void With_no_delay_the_response_comes_on_the_next_rendered_frame_never_inside_the_contact()
    {
        var raiser = Load<TriggerEnter>();
        Enter();
        _f.Frames(1, Step);
        // The log line is written within the contact's own step, while the listener still waits
        // for the next frame.
        Assert.Equal(1, LogLines("TriggerEventRaiser"));
        Assert.Empty(_responses);
        // Frames without a physics step still deliver it.
        _f.Frames(1, 0.001);
        Assert.Equal(2L, Assert.Single(_responses).Frame);
        Assert.True(raiser.IsEnable);
    }

    [Fact]
    public void Switching_off_after_a_contact_keeps_its_response_and_ignores_later_contacts_until_switched_on()
    {
        var raiser = Load<TriggerEnter>(delay: 1f);
        Enter();
        _f.Frames(10, Step);      // contact at 0.02 s
        raiser.DisableEvent();    // at 0.2 s
        Leave();
        _f.Frames(5, Step);
        Enter();
        // The second contact, at 0.32 s, would be due at 1.32 s, and this run ends at 1.1 s. So
        // the log count below, rather than the single response, shows here that it was ignored.
        _f.Frames(40, Step);      // past 1.02 s, and a second contact that does not count
        Assert.Single(_responses);
        Assert.Equal(1, LogLines("TriggerEventRaiser"));

        raiser.EnableEvent();
        // The player still stands in the zone from the ignored contact, so it has to be outside
        // for a step before a new enter can happen.
        Leave();
        _f.Frames(1, Step);
        Enter();
        _f.Frames(60, Step);
        // The third contact, at 1.14 s, is answered at 2.14 s, before the run ends at 2.32 s. A
        // response to the ignored one would have made the count 3.
        Assert.Equal(2, _responses.Count);
    }

    [Fact]
    public void A_collision_raiser_hands_over_the_record_of_the_contact_as_it_was()
    {
        var records = new List<Collision>();
        var happened = new CollisionEventRaiser.Event();
        happened.AddListener(records.Add);
        // The event is linked after the load but before the first contact, which is early enough
        // because the raiser needs it when it responds.
        var raiser = Load<CollisionEnter>(delay: 0.1f, solid: true).With("onHappened", happened);
        Enter();
        _f.Frames(1, Step);
        Leave();                   // the record still tells where the contact was
        _f.Frames(10, Step);
        var c = Assert.Single(records);
        // SceneObject is the other party, the player, while ThisCollider belongs to the zone that
        // carries the raiser.
        Assert.Same(_player, c.SceneObject);
        Assert.Same(_zone.GetComponent<Collider>(), c.ThisCollider);
        Assert.Equal(-1f, c.Normal.Z, 3);  // from the player towards the zone
        Assert.Equal(0.5f, c.Point.Z, 2);   // the sphere's centre, on the box's face
        Assert.Equal(["[CollisionEventRaiser]: VeltFramework.EventRaisers.CollisionEventRaisers.CollisionEnter"], _f.Messages);
        Assert.True(raiser.IsEnable);
    }

    [Fact]
    public void A_raiser_destroyed_before_its_response_is_due_drops_it_but_a_destroyed_other_object_does_not()
    {
        var raiser = Load<TriggerExit>(delay: 0.5f);
        Enter();
        _f.Frames(2, Step);
        Leave();
        _f.Frames(1, Step);        // the contact ends: one response scheduled
        // The exit at 0.06 s is due at 0.56 s, so the player is long gone when the listener gets
        // its collider, which is handed over marked as destroyed.
        _player.Destroy();
        _f.Frames(30, Step);
        Assert.True(Assert.Single(_responses).Other.IsDestroyed);

        _responses.Clear();
        var other = _f.Runtime.Scenes.ActiveScene.CreateObject("second");
        other.Tag = "Player";
        other.Transform.Position = new Vector3(0, 0, 0.5f);
        other.AddComponent<SphereCollider>();
        _f.Frames(2, Step);
        other.SetActive(false);    // ends the contact
        _f.Frames(1, Step);
        // The exit response is already scheduled here. The 0.6 s that follow exceed the 0.5 s
        // delay, so an empty list means it was dropped and not merely late.
        _f.Runtime.Destroy(raiser);
        _f.Frames(30, Step);
        Assert.Empty(_responses);
    }
}
