using System.Runtime.InteropServices;

namespace VeltRace;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, Ctrl+C, a closed terminal, a system shutdown) end the game
/// the way closing its window does: the frame under way finishes, the loop ends, and what a close
/// keeps (a race won but not yet moved past) is kept. A second signal ends the process at once, for
/// a game that does not come back from its frame.
/// </summary>
internal static class ExitSignals
{
    private static int _signal;

    /// <summary>True once a signal has asked the game to end.</summary>
    public static bool Requested => Volatile.Read(ref _signal) != 0;

    /// <summary>The exit code a shell expects of a process ended by the signal: 128 and its number.</summary>
    public static int ExitCode => 128 + Volatile.Read(ref _signal);

    /// <summary>The signal's name, e.g. "SIGTERM"; empty when none came.</summary>
    public static string Name => Volatile.Read(ref _signal) switch
    {
        1 => "SIGHUP",
        2 => "SIGINT",
        15 => "SIGTERM",
        _ => string.Empty,
    };

    /// <summary>Listens until the result is disposed.</summary>
    public static IDisposable Listen()
    {
        Volatile.Write(ref _signal, 0);
        var registrations = new List<PosixSignalRegistration>(3);
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (Interlocked.CompareExchange(ref _signal, number, 0) == 0) context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the window's close still keeps the win.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations) r.Dispose();
        }
    }
}
