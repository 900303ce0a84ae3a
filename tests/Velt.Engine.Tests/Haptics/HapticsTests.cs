/*
 * Calls the recording back end directly and checks that it counts initialisations and keeps pulses
 * in call order, with the repeated Selection as an entry of its own.
 */
namespace Velt.Engine.Tests.Haptics;

public sealed class HapticsTests
{
    [Fact]
    public void Recording_backend_records_initialisations_and_pulses_in_order()
    {
        var recorder = new RecordingHaptics();

        recorder.Initialise();
        recorder.Pulse(HapticKind.Selection);
        recorder.Pulse(HapticKind.MediumImpact);
        recorder.Pulse(HapticKind.Selection);

        Assert.Equal(1, recorder.InitialisedCount);
        Assert.Equal([HapticKind.Selection, HapticKind.MediumImpact, HapticKind.Selection], recorder.Pulses);
    }
}
