namespace VeltRace;

/// <summary>
/// One game at a time on a settings file: two would each write what they hold over the other's
/// progress. The lock is a file beside the settings ("settings.json.lock") held open without
/// sharing; the system lets it go when the process ends, however it ends, so a lock left by a
/// game that died never blocks the next. The file itself stays: removing it could let a third
/// game lock a new one while a second still holds the old.
/// </summary>
internal sealed class SettingsLock : IDisposable
{
    private readonly FileStream? _held;

    private SettingsLock(FileStream? held) => _held = held;

    public static string PathFor(string settingsPath) => Path.GetFullPath(settingsPath) + ".lock";

    /// <summary>
    /// Takes the lock of <paramref name="settingsPath"/>; null when another game holds it. Where no
    /// lock file can be made (a read-only folder) nothing can be stored either, so the game plays unlocked.
    /// </summary>
    public static SettingsLock? TryTake(string settingsPath)
    {
        string path = PathFor(settingsPath);
        try
        {
            if (Path.GetDirectoryName(path) is { } dir) Directory.CreateDirectory(dir);
            return new SettingsLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SettingsLock(null);
        }
    }

    // The file is open, unshared, in another process: a sharing violation on Windows, the lock taken
    // (EWOULDBLOCK, 11 on Linux, 35 on macOS) elsewhere.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    /// <summary>The line a second game on the same settings file says before it ends.</summary>
    public static string RefusedLine(string settingsPath) =>
        $"{HostCommandLine.ProgramName}: another Velt Race is already playing with the settings file '{Path.GetFullPath(settingsPath)}'; close it first (or pass --settings with another file)";

    public void Dispose() => _held?.Dispose();
}
