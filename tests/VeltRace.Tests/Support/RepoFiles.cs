using System.Xml.Linq;

namespace VeltRace.Tests.Support;

/// <summary>Files of the repository the tests were built from.</summary>
internal static class RepoFiles
{
    /// <summary>The folder holding VeltRace.slnx, found upwards from the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The version set in Directory.Build.props.</summary>
    public static string BuildVersion() =>
        XDocument.Load(Path.Combine(Root, "Directory.Build.props")).Descendants("Version").Single().Value.Trim();

    /// <summary>The content folder the game ships.</summary>
    public static string ContentFolder { get; } = Path.Combine(Root, Velt.Engine.ContentLibrary.FolderName);

    /// <summary>Copies a content folder whole (JSON and textures) for a test to change.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VeltRace.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException($"No VeltRace.slnx above {AppContext.BaseDirectory}.");
    }
}
