using System.Xml.Linq;

namespace VeltRace.Tests;

/// <summary>Files of the repository the tests were built from.</summary>
internal static class RepoFiles
{
    /// <summary>The folder holding VeltRace.slnx, found upwards from the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The version set in Directory.Build.props.</summary>
    public static string BuildVersion() =>
        XDocument.Load(Path.Combine(Root, "Directory.Build.props")).Descendants("Version").Single().Value.Trim();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VeltRace.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException($"No VeltRace.slnx above {AppContext.BaseDirectory}.");
    }
}
