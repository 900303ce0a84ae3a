using System.CommandLine;
using VeltRace;
using VeltRace.Tools;

namespace Velt.Tools;

/// <summary>The tools' commands, with the content folder every one of them reads.</summary>
internal static class ToolsCommandLine
{
    public static RootCommand Build()
    {
        var content = new Option<string>("--content")
        {
            Description = "The content folder (default: the repository's content/, or the one beside the tools outside a checkout).",
            HelpName = "DIR",
            Recursive = true,
        };
        content.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--content needs a folder, not ''");
        });
        var root = new RootCommand("Velt Race tools: balance measurements, content fuzzing, textures, the icon and the levels.") { content };
        ContentTools.AddTo(root, content);
        Balance.BalanceCommand.AddTo(root, content);
        IconCommand.AddTo(root);
        Levels.LevelsCommand.AddTo(root, content);
        CrowdCommand.AddTo(root, content);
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
