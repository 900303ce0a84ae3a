/*
 * Writes the game's icon to a path whose extension picks the format. Build declares the command
 * and passes the path to Export, which checks the extension, creates the parent folder and then
 * takes one of two routes. A PNG is left to GameIcon, which reports success as a bool, while .ico
 * and .icns bytes are built in memory by IconFiles and then written. Exit code 2 means an
 * unsupported extension, and 1 a reported write failure.
 */
using System.CommandLine;
using VeltRace;
using VeltRace.Window;

namespace Velt.Tools;

/// <summary>
/// export-icon: writes the icon drawn in code as the files the releases carry: a PNG for desktop
/// entries, the .ico that Windows shows for the executable, the .icns of the macOS app.
/// </summary>
internal static class IconCommand
{
    /// <summary>export-icon PATH.</summary>
    public static Command Build()
    {
        var path = new Argument<string>("PATH") { Description = "The file to write: .png, .ico or .icns." };
        var export = new Command("export-icon", "Write the game's icon as a PNG, .ico or .icns file.") { path };
        // Keeps the command out of the help listing; it can still be run by name.
        export.Hidden = true;
        export.SetAction(parse => Export(parse.GetValue(path)!, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return export;
    }

    public static int Export(string path, TextWriter stdout, TextWriter stderr)
    {
        // Lower-casing lets "Icon.PNG" through; a path without an extension gives an empty string
        // and is turned down.
        string kind = Path.GetExtension(path).ToLowerInvariant();
        if (kind is not (".png" or ".ico" or ".icns"))
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: export-icon needs a .png, .ico or .icns path, not '{path}'");
            return 2;
        }
        try
        {
            // Taking the full path first gives a bare "icon.png" the current directory as its
            // folder, where the bare name would give an empty one.
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write the icon '{path}': {e.Message}");
            return 1;
        }
        if (kind == ".png")
        {
            // Silences raylib's messages below warning level, which would otherwise mix with the
            // command's own output.
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            if (!GameIcon.Export(path))
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write the icon '{path}'");
                return 1;
            }
            stdout.WriteLine($"wrote {GameIcon.Size}x{GameIcon.Size} icon to {path}");
            return 0;
        }
        // The sizes serve only the closing message. Distinct is needed because several .icns types
        // share a size: the eleven elements hold seven sizes.
        var (bytes, sizes) = kind == ".ico"
            ? (Icons.IconFiles.Ico(), Icons.IconFiles.IcoSizes)
            : (Icons.IconFiles.Icns(), Icons.IconFiles.IcnsElements.Select(e => e.Size).Distinct().ToArray());
        try
        {
            VeltRace.Replays.AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write the icon '{path}': {e.Message}");
            return 1;
        }
        stdout.WriteLine($"wrote the icon at {string.Join(", ", sizes)} pixels to {path}");
        return 0;
    }
}
