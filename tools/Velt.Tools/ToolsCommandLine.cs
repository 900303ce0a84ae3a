using System.CommandLine;
using VeltRace;
using VeltRace.Tools;

namespace Velt.Tools;

/// <summary>The tools' commands, with the content folder every one of them reads.</summary>
internal static class ToolsCommandLine
{
    /// <summary>The tools' command line: one builder for each command, all reading --content.</summary>
    public static RootCommand Build()
    {
        var content = HostCommandLine.ContentOption("The content folder (default: the repository's content/, or the one beside the tools outside a checkout).");
        var root = new RootCommand("Velt Race tools: balance measurements, content fuzzing, textures, the icon, the levels and crowds.")
        {
            content,
            ContentTools.MakeTextures(content),
            ContentTools.FuzzContent(content),
            Balance.BalanceCommand.Build(content),
            IconCommand.Build(),
            Levels.LevelsCommand.Build(content),
            CrowdCommand.Build(content),
        };
        HostCommandLine.UseGameVersion(root);
        return root;
    }

    /// <summary>
    /// The repository's content folder when the tools run from a checkout, so that what the tools
    /// write lands in the content the game is built from; outside one, the copy built beside the tools.
    /// </summary>
    public static string DefaultContentFolder =>
        RepositoryRoot is { } root ? Path.Combine(root, Velt.Engine.ContentLibrary.FolderName) : ContentCommands.DefaultFolder;

    /// <summary>The checkout the tools were built in (the folder of VeltRace.slnx above their build output), or null outside one.</summary>
    public static string? RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "VeltRace.slnx"))) return dir.FullName;
            }
            return null;
        }
    }
}
