using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace VeltRace.Platform;

/// <summary>
/// On Windows the game is a GUI program: started from Explorer it gets no console and its output
/// goes nowhere, and typed in a console it does not write to it. Attaching to the console of the
/// program that started it lets --version, --help and the error lines reach the console they were
/// typed in; output already redirected to a file or a pipe is left where it goes.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint FileTypeUnknown = 0;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 2, OpenExisting = 3;

    /// <summary>
    /// Points standard output and error at the parent's console where they lead nowhere. True when
    /// someone can read them afterwards (a console, a file or a pipe), false for a start from Explorer.
    /// </summary>
    public static bool Attach()
    {
        bool outputUsable = Usable(StdOutput), errorUsable = Usable(StdError);
        if (outputUsable && errorUsable) return true;
        if (!AttachConsole(AttachParentProcess)) return outputUsable || errorUsable;
        if (!outputUsable && ConsoleWriter() is { } output) Console.SetOut(output);
        if (!errorUsable && ConsoleWriter() is { } error) Console.SetError(error);
        return true;
    }

    private static bool Usable(int which)
    {
        nint handle = GetStdHandle(which);
        return handle != 0 && handle != -1 && GetFileType(handle) != FileTypeUnknown;
    }

    private static StreamWriter? ConsoleWriter()
    {
        var handle = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            return null;
        }
        return new StreamWriter(new FileStream(handle, FileAccess.Write), Console.OutputEncoding) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial SafeFileHandle CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
