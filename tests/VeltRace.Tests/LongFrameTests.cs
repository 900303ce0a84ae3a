/*
 * Plays a session up to its first finished race, once with 1/60 s frames throughout and once with
 * a single frame that claims to have lasted hours, and compares the two results. Race does the
 * playing and returns the race's JSON together with the memory allocated and the clock time gained
 * during the long frame. Both runs start from the same arguments and the same bot style, so the
 * plain run serves as the yardstick for the stalled one.
 */
using System.Text.Json.Nodes;

namespace VeltRace.Tests;

/// <summary>A frame of hours (a laptop asleep with the game open, a stopped process) in a running race.</summary>
public sealed class LongFrameTests
{
    private static (JsonNode line, long allocated, double advanced) Race(double? stall)
    {
        using var session = GameSession.Start(3, null, global::VeltRace.Tools.ContentCommands.DefaultFolder, _ => { });
        session.Bot = new global::VeltRace.Autoplay.AutoplayBot(global::VeltRace.Autoplay.AutoplayStyle.Skilled, new System.Numerics.Vector2(640, 360));
        long allocated = 0;
        double advanced = 0;
        while (session.Recorder.Races.Count == 0)
        {
            Assert.True(session.Frame < Host.MaxFramesPerRace, "the race did not end");
            // 900 frames of 1/60 s put the stall 15 s in. With a null stall this is false on each
            // pass, and both measures stay 0.
            bool now = stall is not null && session.Frame == 900;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double time = session.Runtime.Clock.Time;
            session.RunFrame(now ? stall!.Value : 1 / 60.0);
            if (!now) continue;
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            advanced = session.Runtime.Clock.Time - time;
        }
        return (JsonNode.Parse(session.Recorder.Races.Last!.ToJson())!, allocated, advanced);
    }

    [Theory]
    [InlineData(6 * 3600.0)]
    [InlineData(3 * 86400.0)]
    public void A_frame_of_hours_mid_race_advances_the_game_by_one_bounded_frame(double stall)
    {
        var (plain, _, _) = Race(null);
        var (stalled, allocated, advanced) = Race(stall);

        Assert.InRange(advanced, 0, Velt.Engine.GameClock.MaxFrameSeconds + 1e-9);
        Assert.InRange(allocated, 0, 1024 * 1024);
        // The race time is what was raced: its physics steps, not the hours the frame lasted.
        double seconds = stalled["seconds"]!.GetValue<double>();
        long steps = stalled["steps"]!.GetValue<long>();
        // Worked through in full, 6 hours would add 21,600 s here, far outside both tolerances.
        Assert.Equal(steps * Velt.Engine.GameClock.StepSeconds, seconds, 0.1);
        Assert.Equal(plain["seconds"]!.GetValue<double>(), seconds, 1.0);
        Assert.Equal(plain["outcome"]!.GetValue<string>(), stalled["outcome"]!.GetValue<string>());
    }
}
