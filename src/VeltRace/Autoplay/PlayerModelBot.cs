using System.Numerics;
using GameAssets.Scripts;
using Velt.Engine;

namespace VeltRace.Autoplay;

/// <summary>
/// A bot that plays as a person does. It watches the road as far ahead as the camera shows it and
/// remembers, for every stretch of road it has seen, when something stood in the way there; once it
/// has seen a stretch blocked twice it knows that obstacle's rhythm and times its release and its
/// press by it, while what it cannot yet read it meets as it looks now. Every decision takes a
/// reaction time drawn from a person's spread, and now and then a moment is misjudged. Its draws come
/// from its own source, seeded from the race's seed, so its races repeat and the game's stream is
/// left as any other bot leaves it.
/// </summary>
internal sealed class PlayerModelBot : RaceBot
{
    /// <summary>The length of road one remembered stretch covers, in track units.</summary>
    public const float CellUnits = 0.5f;

    /// <summary>How close ahead of the runner's centre the road it watches begins.</summary>
    public const float NearUnits = 0.5f;

    /// <summary>How far behind the runner's centre the road it watches begins.</summary>
    public const float BehindUnits = 1f;

    /// <summary>A clear gap shorter than this between two blocked stretches is no place to stand: one obstacle to pass.</summary>
    public const float StandingRoomUnits = 1.5f;

    /// <summary>Standing this far or more before the next obstacle, the model walks up to it rather than wait.</summary>
    public const float WalkUpUnits = 4f;

    /// <summary>Blocked spells a stretch remembers; enough for two cycles of anything that blocks it once or twice a cycle.</summary>
    private const int Spells = 8;

    /// <summary>The shortest time from a decision to the finger acting on it, whatever the draw.</summary>
    private const double FastestAct = 0.12;

    /// <summary>The physics step the speeds are counted in (accelerations are per step).</summary>
    private const double Step = 0.02;

    private readonly PlayerModelSettings _settings;
    private readonly BotRandom _random;
    private readonly RoadView _view = new();

    // What each stretch of road (cell) has shown: indexed by distance along the track / CellUnits.
    private bool[] _seen = [];
    private bool[] _blocked = [];
    private bool[] _ever = [];
    private double[] _since = [];
    private double[] _lastRise = [];
    private double[] _lastFall = [];
    private double[] _period = [];
    private double[] _spellFrom = [];
    private double[] _spellTo = [];
    private int[] _spellCount = [];

    private bool _pending;
    private bool _pendingHeld;
    private double _pendingAt;
    private double _nextDelay;
    private double _waitingSince = -1;

    public PlayerModelBot(PlayerModelSettings settings, int seed, Vector2 pointer)
        : base(pointer)
    {
        _settings = settings;
        _random = new BotRandom(seed, 0x706C61796572UL);
        _nextDelay = DrawDelay();
    }

    public PlayerModelSettings Settings => _settings;

    /// <summary>How many stretches of road it has learned the rhythm of (for tests).</summary>
    internal int LearnedCells
    {
        get
        {
            int n = 0;
            foreach (double p in _period) if (p > 0) n++;
            return n;
        }
    }

    protected override void RaceOver()
    {
        _pending = false;
        _waitingSince = -1;
    }

    // Before the first tap a player looks at the road ahead, and knocked down still watches it;
    // whatever was about to be done when knocked down is forgotten.
    protected override void BeforeStart(EngineRuntime runtime, double now) => LookOnly(runtime, now);

    protected override void WhileDown(EngineRuntime runtime, double now)
    {
        LookOnly(runtime, now);
        _pending = false;
    }

    private void LookOnly(EngineRuntime runtime, double now)
    {
        if (!_view.Look(runtime, out bool newTrack)) return;
        if (newTrack) Forget(_view.Track!.Length);
        Watch(runtime, now);
    }

    protected override bool WantsHeld(EngineRuntime runtime, double now)
    {
        if (!_view.Look(runtime, out bool newTrack)) return Held;
        if (newTrack) Forget(_view.Track!.Length);
        Watch(runtime, now);
        if (_pending)
        {
            if (now < _pendingAt - 1e-9) return Held;
            _pending = false;
            _nextDelay = DrawDelay();
            return _pendingHeld;
        }
        var movement = Player.Instance!.GetComponent<PlayerMovement>();
        if (movement is null || !movement.PathFollower.Enabled) return Held; // stunned: nothing to decide
        bool want = Held ? KeepRunning(now, movement.CurrentMoveSpeed) : StartRunning(now, movement.CurrentMoveSpeed);
        if (want != Held) Decide(want, now);
        return Held;
    }

    /// <summary>Running: keeps running unless the next obstacle will be in the way, and then lets go as late as it safely can.</summary>
    private bool KeepRunning(double now, float speed)
    {
        _waitingSince = -1;
        float s = _view.Distance;
        if (!NextObstacle(s + NearUnits, s, out int first, out int last)) return true;
        if (!Collides(now, s, speed, first, last)) return true;
        // The finger lifts one reaction from now; wait while it would still stop short a frame later.
        float stopAt = s + (float)(speed * (_nextDelay + (2 / 60.0)));
        float standBefore = (first * CellUnits) - CellUnits;
        if (stopAt < standBefore) return true;
        // Too late to stop short: stopping in the obstacle's way is worse than running on through it.
        return stopAt >= (first * CellUnits) - (CellUnits / 2);
    }

    /// <summary>Standing: walks up to the next obstacle, then runs when running from one reaction on gets it through.</summary>
    private bool StartRunning(double now, float speed)
    {
        float s = _view.Distance;
        // Standing in an obstacle's way counts as being before it: get out.
        if (!NextObstacle(s - CellUnits, s, out int first, out int last) || (first * CellUnits) - s >= WalkUpUnits) return true;
        if (_waitingSince < 0) _waitingSince = now;
        if (now - _waitingSince > _settings.PatienceSeconds) return true;
        var configs = ConfigHandler.Instance.Configs;
        // The stored speed keeps decaying while the runner stands, until the press.
        float from = MathF.Max(configs.MinSpeed, speed - (float)(configs.Deceleration / Step * _nextDelay));
        return !Collides(now + _nextDelay, s, from, first, last);
    }

    /// <summary>Schedules the finger to act one reaction from now, off by the model's timing error.</summary>
    private void Decide(bool held, double now)
    {
        double error = _random.NextDouble() < _settings.MisjudgeRate
            ? (_random.NextDouble() < 0.5 ? -1 : 1) * _settings.MisjudgeSeconds * (0.5 + (0.5 * _random.NextDouble()))
            : _settings.TimingSeconds * _random.NextGaussian();
        _pending = true;
        _pendingHeld = held;
        _pendingAt = now + Math.Max(FastestAct, _nextDelay + error);
    }

    private double DrawDelay() => ReactionTime(_settings, _random);

    /// <summary>One reaction time: log-normal about the median, never quicker than a hand can act nor slower than four medians.</summary>
    internal static double ReactionTime(PlayerModelSettings settings, BotRandom random) =>
        Math.Clamp(settings.ReactionSeconds * Math.Exp(settings.ReactionSpread * random.NextGaussian()), FastestAct, 4 * settings.ReactionSeconds);

    /// <summary>The first obstacle ahead within sight, as a run of cells that have been seen blocked.</summary>
    private bool NextObstacle(float near, float s, out int first, out int last)
    {
        int from = (int)MathF.Ceiling(near / CellUnits);
        int to = Math.Min(_ever.Length - 1, (int)((s + _settings.SightUnits) / CellUnits));
        first = last = -1;
        int gap = (int)MathF.Ceiling(StandingRoomUnits / CellUnits);
        for (int i = Math.Max(0, from); i <= to; i++)
        {
            if (!_ever[i]) continue;
            if (first < 0) first = i;
            else if (i - last > gap) break;
            last = i;
        }
        return first >= 0;
    }

    /// <summary>Whether running from <paramref name="start"/> at speed <paramref name="speed"/> meets the obstacle in cells first..last.</summary>
    private bool Collides(double start, float s, float speed, int first, int last)
    {
        var configs = ConfigHandler.Instance.Configs;
        double accel = configs.Acceleration / Step;
        double margin = _settings.MarginSeconds;
        for (int i = first; i <= last; i++)
        {
            if (!_ever[i]) continue;
            double d = (i * CellUnits) - s;
            double enter = start + TimeToCover(Math.Max(0, d - (CellUnits / 2)), speed, accel, configs.MaxSpeed);
            double leave = start + TimeToCover(d + (CellUnits / 2), speed, accel, configs.MaxSpeed);
            if (BlockedDuring(i, enter - margin, leave + margin)) return true;
        }
        return false;
    }

    /// <summary>The time a runner holding from speed <paramref name="u"/> takes to cover <paramref name="d"/> units.</summary>
    internal static double TimeToCover(double d, double u, double accel, double top)
    {
        if (d <= 0) return 0;
        u = Math.Min(u, top);
        if (accel <= 0) return d / Math.Max(u, 1e-3);
        double toTop = (top - u) / accel;
        double coveredToTop = (u * toTop) + (accel * toTop * toTop / 2);
        if (d >= coveredToTop) return toTop + ((d - coveredToTop) / top);
        return (-u + Math.Sqrt((u * u) + (2 * accel * d))) / accel;
    }

    /// <summary>Whether cell <paramref name="i"/> is expected to be blocked at any moment of [a, b] (both after now).</summary>
    private bool BlockedDuring(int i, double a, double b)
    {
        double period = _period[i];
        double now = _lastWatch;
        if (period <= 0 || b <= now) return _blocked[i];
        // The same moments one or more cycles ago, which have been seen.
        double k = Math.Ceiling((b - now) / period);
        double from = a - (k * period), to = b - (k * period);
        if (from < _since[i]) return _blocked[i];
        int count = _spellCount[i];
        for (int n = 0; n < Math.Min(count, Spells); n++)
        {
            int at = (i * Spells) + n;
            if (_spellFrom[at] <= to && _spellTo[at] >= from) return true;
        }
        return false;
    }

    private double _lastWatch;

    /// <summary>Looks at every cell in sight and notes when each became blocked and clear.</summary>
    private void Watch(EngineRuntime runtime, double now)
    {
        _lastWatch = now;
        float s = _view.Distance;
        // From just behind the runner: what passes where it stands is seen too.
        int from = Math.Max(0, (int)MathF.Ceiling((s - BehindUnits) / CellUnits));
        int to = Math.Min(_seen.Length - 1, (int)((s + _settings.SightUnits) / CellUnits));
        for (int i = from; i <= to; i++)
        {
            bool blocked = _view.BlockedAtDistance(runtime, i * CellUnits);
            if (!_seen[i])
            {
                _seen[i] = true;
                _since[i] = now;
                _blocked[i] = blocked;
                if (blocked) OpenSpell(i, now);
                continue;
            }
            if (blocked == _blocked[i]) continue;
            _blocked[i] = blocked;
            if (blocked)
            {
                // A rise seen after another: one whole cycle, so the rhythm is known.
                if (_lastRise[i] >= 0) _period[i] = now - _lastRise[i];
                _lastRise[i] = now;
                OpenSpell(i, now);
            }
            else
            {
                int at = (i * Spells) + ((_spellCount[i] - 1) % Spells);
                _spellTo[at] = now;
                // A fall after another is as good as a rise after another.
                if (_lastFall[i] >= 0 && _period[i] <= 0) _period[i] = now - _lastFall[i];
                _lastFall[i] = now;
            }
        }
    }

    private void OpenSpell(int i, double now)
    {
        _ever[i] = true;
        int at = (i * Spells) + (_spellCount[i] % Spells);
        _spellFrom[at] = now;
        _spellTo[at] = double.PositiveInfinity;
        _spellCount[i]++;
    }

    /// <summary>A new track: nothing of it has been seen.</summary>
    private void Forget(float length)
    {
        int cells = (int)(length / CellUnits) + 2;
        _seen = new bool[cells];
        _blocked = new bool[cells];
        _ever = new bool[cells];
        _since = new double[cells];
        _lastRise = new double[cells];
        Array.Fill(_lastRise, -1);
        _lastFall = new double[cells];
        Array.Fill(_lastFall, -1);
        _period = new double[cells];
        _spellFrom = new double[cells * Spells];
        _spellTo = new double[cells * Spells];
        _spellCount = new int[cells];
        _pending = false;
        _waitingSince = -1;
    }
}
