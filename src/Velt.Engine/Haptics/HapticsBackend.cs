namespace Velt.Engine;

/// <summary>The pulses a haptics back end can play.</summary>
public enum HapticKind
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
}

/// <summary>A device's haptic engine.</summary>
public interface IHapticsBackend
{
    /// <summary>Prepares the haptic engine; may be called more than once.</summary>
    void Initialise();

    void Pulse(HapticKind kind);

    /// <summary>Whether a pulse can be felt at all; settings hide the vibration switch where it cannot.</summary>
    bool CanVibrate => true;
}

/// <summary>The desktop's haptics: nothing is felt; initialisations and pulses are recorded.</summary>
public sealed class RecordingHaptics : IHapticsBackend
{
    /// <summary>Whether to count as a device that vibrates; a desktop host says no.</summary>
    public bool CanVibrate { get; init; } = true;

    /// <summary>How many of the latest pulses are kept: a long session must not grow without end.</summary>
    public const int Kept = 1024;

    // Full size from the start: a pulse (every finger event, every knock-down) never grows the list.
    private readonly List<HapticKind> _pulses = new(Kept);

    public int InitialisedCount { get; private set; }

    /// <summary>The latest pulses in the order asked for (at most <see cref="Kept"/>).</summary>
    public IReadOnlyList<HapticKind> Pulses => _pulses;

    public void Initialise() => InitialisedCount++;

    public void Pulse(HapticKind kind)
    {
        if (_pulses.Count == Kept) _pulses.RemoveAt(0);
        _pulses.Add(kind);
    }

    public void Clear()
    {
        _pulses.Clear();
        InitialisedCount = 0;
    }
}
