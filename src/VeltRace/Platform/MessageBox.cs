using System.Runtime.InteropServices;

namespace VeltRace.Platform;

/// <summary>
/// The system's own message box, on Windows: a GUI program's error stream is read by nobody, so a
/// failure before or instead of the window is shown to the player this way. Elsewhere the line on
/// standard error is what a player started from a terminal or a desktop entry sees.
/// </summary>
internal static partial class MessageBox
{
    public const string Title = "Velt Race";

    private const uint Ok = 0, IconError = 0x10, IconWarning = 0x30, SetForeground = 0x10000, TopMost = 0x40000;

    /// <summary>How long a box shown to an unattended run (one with a frame limit) waits before it closes itself.</summary>
    public const int UnattendedMilliseconds = 60_000;

    /// <summary>
    /// Shows <paramref name="lines"/> as one message (the program's name taken off the front) until
    /// the player closes it; false where there is no such box (off Windows).
    /// </summary>
    public static bool Show(IReadOnlyList<string> lines, bool warning, bool unattended)
    {
        if (!OperatingSystem.IsWindows() || lines.Count == 0) return false;
        string text = Text(lines);
        uint style = Ok | (warning ? IconWarning : IconError) | SetForeground | TopMost;
        if (unattended)
        {
            try
            {
                _ = MessageBoxTimeoutW(0, text, Title, style, 0, UnattendedMilliseconds);
                return true;
            }
            catch (EntryPointNotFoundException)
            {
                // Not every user32 exports it; a box that waits is still better than none.
            }
        }
        _ = MessageBoxW(0, text, Title, style);
        return true;
    }

    /// <summary>The box's text: each line as a sentence, without the program name the terminal needs.</summary>
    public static string Text(IReadOnlyList<string> lines)
    {
        var sentences = new List<string>(lines.Count);
        foreach (string line in lines)
        {
            string text = line.StartsWith(HostCommandLine.ProgramName + ": ", StringComparison.Ordinal) ? line[(HostCommandLine.ProgramName.Length + 2)..] : line;
            text = text.Trim();
            if (text.Length == 0) continue;
            sentences.Add(char.ToUpperInvariant(text[0]) + text[1..] + (text.EndsWith('.') ? string.Empty : "."));
        }
        return string.Join("\n\n", sentences);
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxTimeoutW(nint owner, string text, string caption, uint type, ushort language, int milliseconds);
}
