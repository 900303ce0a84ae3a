using Velt.Engine;

namespace Velt.Tools.Tests;

/// <summary>The repository's files the tools read and write.</summary>
internal static class RepoContent
{
    /// <summary>The folder holding VeltRace.slnx, found upwards from the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The repository's content folder, beside the solution file.</summary>
    public static string Folder => Path.Combine(Root, ContentLibrary.FolderName);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VeltRace.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no VeltRace.slnx above {AppContext.BaseDirectory}");
    }
}
