/*
 * Checks that haptic calls reach the current backend in order and that a cleared backend is
 * replaced. The backend is static and so shared between tests; each test installs its own
 * recorder, and Dispose sets null to put a new one back.
 */
namespace Velt.Engine.Tests.Haptics;

public sealed class HapticsTests : IDisposable
{
    public void Dispose() => Velt.Engine.Haptics.Backend = null!;

    [Fact]
    public void Recording_backend_records_initialisations_and_pulses_in_order()
    {
        var recorder = new RecordingHaptics();
        Velt.Engine.Haptics.Backend = recorder;

        Velt.Engine.Haptics.Initialise();
        Velt.Engine.Haptics.Pulse(HapticKind.Selection);
        Velt.Engine.Haptics.Pulse(HapticKind.MediumImpact);
        Velt.Engine.Haptics.Pulse(HapticKind.Selection);

        Assert.Equal(1, recorder.InitialisedCount);
        Assert.Equal([HapticKind.Selection, HapticKind.MediumImpact, HapticKind.Selection], recorder.Pulses);
    }

    [Fact]
    public void Clearing_the_backend_puts_back_a_fresh_recorder()
    {
        var first = new RecordingHaptics();
        Velt.Engine.Haptics.Backend = first;
        Velt.Engine.Haptics.Pulse(HapticKind.HeavyImpact);

        // Null is not stored: reading the property afterwards must give a new recorder without the
        // earlier pulse.
        Velt.Engine.Haptics.Backend = null!;

        var fresh = Assert.IsType<RecordingHaptics>(Velt.Engine.Haptics.Backend);
        Assert.NotSame(first, fresh);
        Assert.Empty(fresh.Pulses);
    }
}
