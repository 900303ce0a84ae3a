namespace Velt.Engine;

/// <summary>
/// Settings a runtime is made with, and everything outside the process that the engine and the game
/// reach: sound output, haptics, the network and the wall clock. The executable supplies the real
/// ones; left out, each is a quiet stand-in (silence, recorded pulses, no network, a clock that
/// stands still), so a runtime made in a test touches nothing outside it.
/// </summary>
public sealed record EngineOptions
{
    /// <summary>Seed of the one random source.</summary>
    public int Seed { get; init; }

    /// <summary>The stored settings file; null keeps the settings in memory only.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>Sinks added to the log at once, before anything is written.</summary>
    public IReadOnlyList<Action<LogEntry>> LogSinks { get; init; } = [];

    /// <summary>Where sounds go; null plays nothing and records what was asked (<see cref="SilentAudio"/>).</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>The device's haptics; null records pulses and feels nothing (<see cref="RecordingHaptics"/>).</summary>
    public IHapticsBackend? Haptics { get; init; }

    /// <summary>
    /// The handler every HTTP request of the runtime goes through; the runtime does not dispose it.
    /// It must not follow redirects itself: the game follows them by its own rules. Null refuses every
    /// request, so nothing leaves the process.
    /// </summary>
    public HttpMessageHandler? Http { get; init; }

    /// <summary>
    /// The wall clock and today's date, and the timers of real-time limits (a request's timeout). Null
    /// is a <see cref="ManualTime"/> standing at its start. Game time is <see cref="EngineRuntime.Clock"/>, never this.
    /// </summary>
    public TimeProvider? WallClock { get; init; }
}
