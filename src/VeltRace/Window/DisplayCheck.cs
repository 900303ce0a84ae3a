using System.Runtime.InteropServices;

namespace VeltRace.Window;

/// <summary>
/// Whether a window can be opened here. Without an X display, or with DISPLAY naming a server that
/// does not answer, the native window library ends the process with a segmentation fault; asking
/// the X library first lets the game say so in one line.
/// </summary>
internal static partial class DisplayCheck
{
    private const string Advice = "run under a desktop session or xvfb-run, or pass --headless";

    public const string NoDisplayMessage = "velt-race: no display found; " + Advice;

    /// <summary>The line to print when no window can be opened, or null when one can (checked on Linux and macOS).</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsMacOS()) return Platform.MacOSMinimum.Problem(Environment.OSVersion.Version);
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return NoDisplayMessage;
        try
        {
            nint connection = XOpenDisplay(display);
            if (connection == 0) return $"velt-race: cannot connect to the display '{display}' (no X server answers there); {Advice}";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"velt-race: cannot open a window: the X11 library (libX11.so.6) is not installed; {Advice}";
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);
}
