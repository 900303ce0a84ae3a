namespace VeltRace.Platform;

/// <summary>
/// Where the files shipped with the game (content, font, icon) lie: beside the executable, or, in a
/// macOS app, in the bundle's Contents/Resources while the executable is in Contents/MacOS.
/// </summary>
internal static class ShippedFiles
{
    public static string Folder { get; } = Locate(AppContext.BaseDirectory);

    public static string Locate(string executableFolder)
    {
        string folder = Path.TrimEndingDirectorySeparator(executableFolder);
        string? contents = Path.GetDirectoryName(folder);
        if (Path.GetFileName(folder) == "MacOS" && contents is not null && Path.GetFileName(contents) == "Contents")
        {
            string resources = Path.Combine(contents, "Resources");
            if (Directory.Exists(Path.Combine(resources, Velt.Engine.ContentLibrary.FolderName))) return resources;
        }
        return executableFolder;
    }
}
