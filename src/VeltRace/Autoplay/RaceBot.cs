using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace VeltRace.Autoplay;

/// <summary>How a bot plays: timing the finger around obstacles, holding it down all race, or as a person would.</summary>
public enum AutoplayStyle
{
    Skilled,
    Naive,
    Player,
}

/// <summary>
/// What every bot does the same way, through the real input path: it presses and lifts finger 0
/// before each frame, looks at a new level for its start delay before the first tap, and once a race
/// is decided lifts its finger and clicks the result panel's button. How it runs between start and
/// outcome is each bot's own.
/// </summary>
internal abstract class RaceBot
{
    /// <summary>How long after the outcome the bot clicks the result button, as a player reading it would.</summary>
    public const double ClickDelaySeconds = 0.75;

    private readonly Vector2 _pointer;
    private bool _held;
    private double _endedAt = -1;
    private double _readyAt = -1;
    private double _startDelay;
    private int _decidedRaces;
    private bool _wasDecided;

    protected RaceBot(Vector2 pointer) => _pointer = pointer;

    /// <summary>The bot of a style for a race of seed <paramref name="seed"/>; the player model plays by <paramref name="player"/>.</summary>
    public static RaceBot For(AutoplayStyle style, int seed, PlayerModelSettings? player, Vector2 pointer, Func<double>? startDelay = null, int? races = null) =>
        style == AutoplayStyle.Player
            ? new PlayerModelBot(player ?? PlayerModelSettings.Default, seed, pointer) { StartDelay = startDelay, Races = races }
            : new AutoplayBot(style, pointer) { StartDelay = startDelay, Races = races };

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

    /// <summary>Whether finger 0 is down as the bot left it.</summary>
    protected bool Held => _held;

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
            RaceOver();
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
        if (!game.IsGameStarted && !WaitedToStart(now))
        {
            BeforeStart(runtime, now);
            return;
        }

        // The tap that starts the race; knocked down, a player keeps holding to crawl out of the
        // hazard rather than wait inside it.
        bool down = game.IsGameStarted && Player.Instance!.IsDead;
        if (down) WhileDown(runtime, now);
        bool wantHeld = !game.IsGameStarted || down || WantsHeld(runtime, now);
        if (wantHeld) Press(runtime);
        else Lift(runtime);
    }

    /// <summary>Whether the finger should be down this frame, while the race runs and the runner is on its feet.</summary>
    protected abstract bool WantsHeld(EngineRuntime runtime, double now);

    /// <summary>Told once a frame while the bot looks at a new level before its first tap.</summary>
    protected virtual void BeforeStart(EngineRuntime runtime, double now)
    {
    }

    /// <summary>Told once a frame while the runner is knocked down (and the finger held to crawl on).</summary>
    protected virtual void WhileDown(EngineRuntime runtime, double now)
    {
    }

    /// <summary>Told once a frame while the race's outcome stands: what the bot saw of it is over.</summary>
    protected virtual void RaceOver()
    {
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
