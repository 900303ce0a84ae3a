using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VeltRace.Window;

/// <summary>
/// What happens when the X display goes away under the window: the server ends (its session logs
/// out, it is killed), the client is killed (xkill), or the window is destroyed from outside. The X
/// library would print its own text and end the process; these handlers, set in the same library the
/// window library uses, let the game keep what a close keeps, write its log and say so in one line
/// before the process ends. Nothing of the display may be used any more, so the process ends here.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static Action<string>? _lost;
    private static int _ending;

    /// <summary>
    /// Sets the handlers; <paramref name="lost"/> is told what happened, on the thread that met it,
    /// and must not touch the display. Off Linux this does nothing.
    /// </summary>
    public static void Install(Action<string> lost)
    {
        if (!OperatingSystem.IsLinux()) return;
        _lost = lost;
        try
        {
            _ = XSetIOErrorHandler(&OnConnectionLost);
            _ = XSetErrorHandler(&OnRequestRefused);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: no window could have opened either.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(nint display)
    {
        End("the connection to the display was lost");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnRequestRefused(nint display, XErrorEvent* error)
    {
        // After a window is destroyed from outside, every request on it is refused: the window is gone.
        var text = stackalloc byte[128];
        _ = XGetErrorText(display, error->ErrorCode, text, 128);
        string name = Marshal.PtrToStringUTF8((nint)text) ?? $"error {error->ErrorCode}";
        End($"the window is gone (the display refused a request on it: {name})");
        return 0;
    }

    private static void End(string what)
    {
        if (Interlocked.Exchange(ref _ending, 1) == 0)
        {
            try
            {
                _lost?.Invoke(what);
            }
#pragma warning disable CA1031 // Nothing may leave a native callback; the process ends next either way.
            catch
#pragma warning restore CA1031
            {
            }
        }
        // Not the runtime's orderly exit: its handlers and the libraries' would talk to the dead display.
        Exit(1);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetErrorText(nint display, int code, byte* buffer, int length);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int status);
}
