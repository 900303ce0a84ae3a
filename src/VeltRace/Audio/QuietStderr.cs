using System.Runtime.InteropServices;

namespace VeltRace.Audio;

/// <summary>
/// Sends the process's native standard error to /dev/null for a moment. On Linux the sound library
/// underneath prints dozens of lines about a missing sound card straight to file descriptor 2; the
/// game says what matters in one line of its own.
/// </summary>
internal static partial class QuietStderr
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    /// <summary>Runs <paramref name="action"/> with native standard error silenced (Linux only; elsewhere it just runs).</summary>
    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        int saved = -1;
        try
        {
            saved = Dup(StderrFd);
            int devNull = Open("/dev/null", WriteOnly);
            if (saved >= 0 && devNull >= 0 && Dup2(devNull, StderrFd) < 0) saved = Release(saved);
            if (devNull >= 0) _ = Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1; // no C library by that name: keep the chatter rather than fail
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, StderrFd);
                Release(saved);
            }
        }
    }

    /// <summary>Closes a saved descriptor; -1 for "none saved".</summary>
    private static int Release(int fd)
    {
        _ = Close(fd);
        return -1;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc.so.6", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "close")]
    private static partial int Close(int fd);
}
