namespace VeltRace.Platform;

/// <summary>
/// The oldest macOS the game's window runs on: the window library shipped for macOS is built for
/// macOS 15 (its own minimum, above the runtime's 12). The app's Info.plist asks for the same, so
/// Finder refuses older systems itself; a start from Terminal gets this check's one line instead of
/// the loader's error. The release tests read the library's minimum and check all three agree.
/// </summary>
internal static class MacOSMinimum
{
    public static readonly Version Window = new(15, 0);

    /// <summary>The line to print on a macOS older than <see cref="Window"/>, or null.</summary>
    public static string? Problem(Version running) =>
        running < Window
            ? $"{HostCommandLine.ProgramName}: Velt Race needs macOS {Window.Major}.{Window.Minor} or newer; this Mac runs macOS {running.Major}.{Math.Max(running.Minor, 0)}"
            : null;
}
