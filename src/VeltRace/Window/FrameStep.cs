namespace VeltRace.Window;

/// <summary>
/// The game time a drawn frame moves the game on: what the frame took, as a player's window does,
/// or exactly 1/60 s a frame with VELT_RACE_FIXED_STEP=1 in the environment. Tests that drive the
/// window by frame numbers set it, so a loaded machine draws more slowly but plays the same race.
/// </summary>
internal static class FrameStep
{
    public const string Variable = "VELT_RACE_FIXED_STEP";

    public const double FixedSeconds = 1 / 60.0;

    /// <summary>The fixed step when the environment asks for one, else null (each frame's own length).</summary>
    public static double? FromEnvironment() => Environment.GetEnvironmentVariable(Variable) == "1" ? FixedSeconds : null;
}
