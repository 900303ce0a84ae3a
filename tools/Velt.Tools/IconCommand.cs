using System.CommandLine;
using VeltRace;
using VeltRace.Window;

namespace Velt.Tools;

/// <summary>export-icon: writes the icon drawn in code as a PNG, the file shipped for desktop entries.</summary>
internal static class IconCommand
{
    /// <summary>export-icon PATH.</summary>
    public static Command Build()
    {
        var path = new Argument<string>("PATH") { Description = "The PNG file to write." };
        var export = new Command("export-icon", "Write the game's icon as a PNG file.") { path };
        export.Hidden = true;
        export.SetAction(parse => Export(parse.GetValue(path)!, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return export;
    }

    public static int Export(string path, TextWriter stdout, TextWriter stderr)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: export-icon needs a .png path, not '{path}'");
            return 2;
        }
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write the icon '{path}': {e.Message}");
            return 1;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (!GameIcon.Export(path))
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write the icon '{path}'");
            return 1;
        }
        stdout.WriteLine($"wrote {GameIcon.Size}x{GameIcon.Size} icon to {path}");
        return 0;
    }
}
