using System.Globalization;
using System.Text;
using Velt.Engine;

namespace VeltRace.Window;

/// <summary>
/// A note left in the logs folder while the window library opens the window. A graphics driver
/// that fails inside the library can end the process with no exception to catch and nothing said;
/// the note it leaves behind lets the next start say what happened, and becomes a log of its own.
/// </summary>
internal sealed class WindowOpeningNote : IDisposable
{
    public const string FileName = "window-opening.txt";

    private readonly string? _path;

    private WindowOpeningNote(string? path) => _path = path;

    /// <summary>
    /// The line for a note an earlier start left behind (it never got its window open), or null.
    /// The note is kept among the logs under a log's name, which the line gives.
    /// </summary>
    public static string? Earlier(string logFolder)
    {
        string note = Path.Combine(logFolder, FileName);
        if (!File.Exists(note)) return null;
        string kept = Path.Combine(logFolder, string.Create(CultureInfo.InvariantCulture,
            $"velt-race-{File.GetLastWriteTime(note):yyyyMMdd-HHmmss-fff}-window.log"));
        try
        {
            File.Move(note, kept, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = note;
        }
        return $"{HostCommandLine.ProgramName}: the last start ended inside the window library while it opened the window (often a graphics driver without OpenGL 3.3); "
            + $"trying again. If it ends again, update the graphics driver; details in {kept}";
    }

    /// <summary>Leaves the note; a note that cannot be written is no reason not to open the window.</summary>
    public static WindowOpeningNote Opening(string logFolder, int width, int height)
    {
        string path = Path.Combine(logFolder, FileName);
        try
        {
            Directory.CreateDirectory(logFolder);
            string text = string.Join('\n',
                $"{GameVersion.Banner} on {Environment.OSVersion}, .NET {Environment.Version}",
                string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:O}: opening a {width}x{height} window"),
                "The process ended inside the window library before the window was open: no exception reached the game.",
                string.Empty);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(new UTF8Encoding(false).GetBytes(text));
            // On disk before the library runs: the process may not get another chance.
            file.Flush(flushToDisk: true);
            return new WindowOpeningNote(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WindowOpeningNote(null);
        }
    }

    /// <summary>The library came back, with a window or with a failure the game reports itself.</summary>
    public void Dispose()
    {
        if (_path is null) return;
        try
        {
            File.Delete(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start will take it for a crash and say so once.
        }
    }
}
