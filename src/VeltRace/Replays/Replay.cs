using System.Numerics;
using Velt.Engine;

namespace VeltRace.Replays;

/// <summary>What the host did before a frame: the input and the few host actions that reach the game.</summary>
internal enum ReplayActionKind
{
    /// <summary>Finger <c>Index</c> went down at (X, Y).</summary>
    Down,

    /// <summary>Finger <c>Index</c> went up at (X, Y).</summary>
    Up,

    /// <summary>The button at the object path <c>Text</c> was clicked.</summary>
    Click,

    /// <summary>The host's pause key: <c>Text</c> is "toggle", "back" or "pause".</summary>
    HostPause,

    /// <summary>The application went to the background (<c>Index</c> 1) or came back (0).</summary>
    Background,

    /// <summary>The screen became X × Y pixels.</summary>
    Screen,

    /// <summary>The win debug step.</summary>
    Win,

    /// <summary>The lose debug step.</summary>
    Lose,
}

/// <summary>One host action, applied before frame <paramref name="Frame"/> (1 is the first frame after the start).</summary>
internal readonly record struct ReplayAction(long Frame, ReplayActionKind Kind, int Index = 0, float X = 0, float Y = 0, string? Text = null);

/// <summary>
/// The state a recording starts from, taken as the game scene is about to be built: the random
/// stream's and the clock's state, every stored setting, the screen and whether the application
/// was in the background. A fresh runtime put in this state and given the same frames plays the same race.
/// </summary>
internal sealed record ReplayStart(
    RandomState Random,
    ClockState Clock,
    IReadOnlyDictionary<string, int> Settings,
    int ScreenWidth,
    int ScreenHeight,
    ScreenRect? SafeArea,
    bool Background);

/// <summary>A runner where the race ended: its object's name and world position.</summary>
internal readonly record struct RunnerAtEnd(string Name, Vector3 Position);

/// <summary>How the recorded race ended: the JSON race line, whether it was won, its time and where every runner stood.</summary>
internal sealed record ReplayResult(string Line, bool Won, double Seconds, IReadOnlyList<RunnerAtEnd> Runners);

/// <summary>The player's figure after one physics step of the race: where it stood, its pose and speed.</summary>
internal readonly record struct GhostSample(Vector3 Position, Quaternion Rotation, float Speed, GhostPose Pose);

/// <summary>The animation states a ghost shows.</summary>
internal enum GhostPose : byte
{
    Idle,
    Run,
    Die,
    Crawl,
    Stun,
}

/// <summary>
/// One recorded race: what it ran on (game version, content fingerprint, seed, level), where it
/// started from, each frame's length, the host's actions and, for a finished race, its result.
/// The ghost samples are the player's figure per physics step from the race's start, for drawing
/// a ghost without playing the race again.
/// </summary>
internal sealed record Replay
{
    public const string FormatName = "velt-race-replay";
    public const int FormatVersion = 1;

    public required string GameVersion { get; init; }
    public required string ContentFingerprint { get; init; }
    public required int Seed { get; init; }

    /// <summary>The level counted over all chapters from 1, as the race line gives it.</summary>
    public required int Level { get; init; }

    public required string Scene { get; init; }

    /// <summary>The number the race had in the run that recorded it, so that its line comes out the same.</summary>
    public required int Race { get; init; }

    public required ReplayStart Start { get; init; }

    /// <summary>Each frame's real time in seconds, in order.</summary>
    public required IReadOnlyList<double> Frames { get; init; }

    public required IReadOnlyList<ReplayAction> Actions { get; init; }

    /// <summary>Null for a race saved before its end (F9, a crash).</summary>
    public ReplayResult? Result { get; init; }

    public IReadOnlyList<GhostSample> Ghost { get; init; } = [];
}

/// <summary>
/// What a real race can put in a replay. Every number read from a replay or a stored best run is
/// checked against these before anything is built for it.
/// </summary>
internal static class ReplayLimits
{
    /// <summary>A ten-minute race watched in a window is about 2 MB.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>Objects in arrays in an object: a replay nests four deep.</summary>
    public const int MaxDepth = 8;

    /// <summary>About 2.4 hours at 60 frames a second, from the level's load to the race's end.</summary>
    public const int MaxFrames = 1 << 19;

    /// <summary>The player's figure per physics step: about 87 minutes of racing.</summary>
    public const int MaxGhostSamples = 1 << 18;

    public const int MaxActions = MaxFrames;

    public const int MaxRunners = 1 << 17;

    public const int MaxSettings = 1 << 12;

    public const int MaxLevel = 100_000;

    public const int MaxFingers = 64;

    public const int MaxScreenSide = HostCommandLine.MaxWindowSide;

    /// <summary>The game clock of a run: about 30 years.</summary>
    public const double MaxClockSeconds = 1e9;

    public const long MaxClockCount = 1_000_000_000_000;

    /// <summary>A race can last no longer than the frames a replay may hold.</summary>
    public const double MaxRaceSeconds = MaxFrames * Velt.Engine.GameClock.MaxFrameSeconds;
}
