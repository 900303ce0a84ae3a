using Velt.Engine;

namespace Velt.Tools.Tests;

/// <summary>The repository's files the tools read and write.</summary>
internal static class RepoContent
{
    /// <summary>The folder holding VeltRace.slnx, found upwards from the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The repository's content folder, beside the solution file.</summary>
    public static string Folder => Path.Combine(Root, ContentLibrary.FolderName);

    /// <summary>Copies the repository's content folder to <paramref name="target"/>.</summary>
    public static string CopyTo(string target)
    {
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(target, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }

    /// <summary>Every file under <paramref name="folder"/>, by its path inside it.</summary>
    public static SortedDictionary<string, byte[]> Files(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories)) files[Path.GetRelativePath(folder, file)] = File.ReadAllBytes(file);
        return files;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VeltRace.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no VeltRace.slnx above {AppContext.BaseDirectory}");
    }
}
