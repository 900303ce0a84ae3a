using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace VeltRace.Autoplay;

/// <summary>How the bot plays: timing the finger around obstacles, or holding it down all race.</summary>
public enum AutoplayStyle
{
    Skilled,
    Naive,
}

/// <summary>
/// Plays the game as a player would, through the real input path: it presses and lifts finger 0
/// before each frame and, once a race is decided, clicks the result panel's button. It reads only
/// what a player can see: the runner, the track ahead and the obstacles on it, and the panels.
/// </summary>
internal sealed class AutoplayBot
{
    /// <summary>How far ahead along the track the skilled bot looks for an obstacle, in track units.</summary>
    public const float LookAhead = 2.6f;

    /// <summary>How long the skilled bot waits in front of an obstacle before it tries anyway.</summary>
    public const double PatienceSeconds = 4;

    /// <summary>
    /// How long the skilled bot takes to act on what it sees, as a person does: it lets go or presses
    /// on the view of this long ago, so an obstacle that appears at the last moment still catches it.
    /// </summary>
    public const double ReactionSeconds = 0.2;

    /// <summary>How long after the outcome the bot clicks the result button, as a player reading it would.</summary>
    public const double ClickDelaySeconds = 0.75;

    private readonly AutoplayStyle _style;
    private readonly List<Collider> _hits = [];
    private readonly Queue<(double At, bool Clear)> _seen = new();
    private readonly List<FakeObstacle> _fakes = [];
    private SplinePath? _fakesOfTrack;
    private readonly Vector2 _pointer;
    private bool _held;
    private double _waitingSince = -1;
    private double _endedAt = -1;
    private double _readyAt = -1;
    private int _obstacleMask = -1;
    private int _decidedRaces;
    private bool _wasDecided;

    public AutoplayBot(AutoplayStyle style, Vector2 pointer)
    {
        _style = style;
        _pointer = pointer;
    }

    /// <summary>
    /// How long the bot looks at the level before its first tap of a race, as a player does; null
    /// taps at once. The obstacles run from the level's load, so this sets where in their cycles the
    /// race meets them. Asked once a race.
    /// </summary>
    public Func<double>? StartDelay { get; init; }

    /// <summary>
    /// Races after which the bot leaves the result panel on screen instead of going on to the next
    /// race; null goes on for ever. However slowly the window draws, a run of N races ends on the Nth result.
    /// </summary>
    public int? Races { get; init; }

    private double _startDelay;

    /// <summary>
    /// Queues this frame's finger events and clicks; called before the frame runs. <paramref name="decided"/>
    /// is true from the race's outcome until the game scene is loaded again (the flags of the game
    /// manager keep the outcome across that load, so they cannot tell).
    /// </summary>
    public void BeforeFrame(EngineRuntime runtime, GameManager game, bool levelReady, bool decided)
    {
        double now = runtime.Clock.Time;
        if (decided && !_wasDecided) _decidedRaces++;
        _wasDecided = decided;
        if (decided)
        {
            Lift(runtime);
            _seen.Clear();
            if (_endedAt < 0) _endedAt = now;
            else if (_decidedRaces < (Races ?? int.MaxValue) && now - _endedAt >= ClickDelaySeconds && ClickResultButton(runtime)) _endedAt = -1;
            return;
        }
        _endedAt = -1;
        if (!levelReady || !EngineObject.IsAlive(Player.Instance))
        {
            _readyAt = -1;
            return;
        }
        if (!game.IsGameStarted && !WaitedToStart(now)) return;

        // Knocked down, a player keeps holding to crawl out of the hazard rather than wait inside it.
        bool wantHeld = _style == AutoplayStyle.Naive || !game.IsGameStarted || Player.Instance!.IsDead || WayIsClear(runtime, now);
        if (wantHeld) Press(runtime);
        else Lift(runtime);
    }

    private bool WaitedToStart(double now)
    {
        if (_readyAt < 0)
        {
            _readyAt = now;
            _startDelay = StartDelay?.Invoke() ?? 0;
        }
        return now - _readyAt >= _startDelay;
    }

    private bool WayIsClear(EngineRuntime runtime, double now)
    {
        bool clear = Reacted(now, !ObstacleAhead(runtime));
        if (clear)
        {
            _waitingSince = -1;
            return true;
        }
        if (_waitingSince < 0) _waitingSince = now;
        return now - _waitingSince > PatienceSeconds;
    }

    /// <summary>What the bot saw <see cref="ReactionSeconds"/> ago; until then, the clear start of the race.</summary>
    private bool Reacted(double now, bool clearNow)
    {
        _seen.Enqueue((now, clearNow));
        // Keep only the newest view old enough to act on, and everything after it.
        while (_seen.Count > 1 && IsOldEnough(now, SecondOf(_seen))) _seen.Dequeue();
        var (at, clear) = _seen.Peek();
        return !IsOldEnough(now, at) || clear;
    }

    private static bool IsOldEnough(double now, double at) => now - at >= ReactionSeconds - 1e-9;

    private static double SecondOf(Queue<(double At, bool Clear)> queue)
    {
        using var e = queue.GetEnumerator();
        e.MoveNext();
        e.MoveNext();
        return e.Current.At;
    }

    private bool ObstacleAhead(EngineRuntime runtime)
    {
        var movement = Player.Instance!.GetComponent<PlayerMovement>();
        var follower = movement?.PathFollower;
        var track = follower?.Spline;
        if (follower is null || !EngineObject.IsAlive(track) || track.Length <= 0) return false;
        if (_obstacleMask < 0) _obstacleMask = runtime.Layers.MaskOf(Character.ObstacleLayerName);
        // Sample the track a little ahead of the runner, at its sideways offset, at body height.
        if (!ReferenceEquals(_fakesOfTrack, track))
        {
            // A new level: its fake obstacles, found once.
            _fakesOfTrack = track;
            _fakes.Clear();
            _fakes.AddRange(runtime.FindComponents<FakeObstacle>());
        }
        var here = track.Evaluate(follower.Progress);
        float offset = Vector3.Dot(Player.Instance.Transform.Position - here.Position, here.Right);
        var half = new Vector3(0.45f, 0.8f, 0.45f);
        for (float d = 0.6f; d <= LookAhead; d += 0.5f)
        {
            var ahead = track.Evaluate(follower.Progress + (d / track.Length));
            var centre = ahead.Position + (ahead.Right * offset) + (ahead.Up * 0.9f);
            int count = runtime.Physics.OverlapBox(centre, half, ahead.Rotation, _obstacleMask, _hits);
            for (int i = 0; i < count; i++)
            {
                // A fake obstacle is judged by how it looks, below, not by its collider's switch.
                if (_hits[i].SceneObject.GetComponent<FakeObstacle>() is null) return true;
            }
            if (FakeLooksSolidAt(centre, half)) return true;
        }
        return false;
    }

    /// <summary>Whether a fake obstacle that looks solid, or about to be, stands where the box would be.</summary>
    private bool FakeLooksSolidAt(Vector3 centre, Vector3 half)
    {
        for (int i = 0; i < _fakes.Count; i++)
        {
            var fake = _fakes[i];
            if (!EngineObject.IsAlive(fake) || !fake.IsActiveAndEnabled || fake.Look == FakeObstacleLook.Passable) continue;
            if (fake.Collider is not BoxCollider box) continue;
            // In the box's own frame, its extent grown by the probe's (a loose test, on the careful side).
            if (!Matrix4x4.Invert(box.Transform.LocalToWorld, out var toLocal)) continue;
            var local = Vector3.Transform(centre, toLocal) - box.Center;
            var reach = (Vector3.Abs(box.Size) * 0.5f) + half;
            if (MathF.Abs(local.X) <= reach.X && MathF.Abs(local.Y) <= reach.Y && MathF.Abs(local.Z) <= reach.Z) return true;
        }
        return false;
    }

    private static bool ClickResultButton(EngineRuntime runtime)
    {
        foreach (var button in runtime.FindComponents<Button>())
        {
            if (!button.IsActiveAndEnabled || !button.Interactable) continue;
            string name = button.SceneObject.Name;
            if (name is "NextLevelButton" or "RetryButton")
            {
                button.Click();
                return true;
            }
        }
        return false;
    }

    private void Press(EngineRuntime runtime)
    {
        if (_held) return;
        runtime.Input.QueueDown(0, _pointer);
        _held = true;
    }

    private void Lift(EngineRuntime runtime)
    {
        if (!_held) return;
        runtime.Input.QueueUp(0, _pointer);
        _held = false;
    }
}
