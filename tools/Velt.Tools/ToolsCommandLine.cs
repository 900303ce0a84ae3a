using System.CommandLine;
using VeltRace;

namespace Velt.Tools;

/// <summary>The tools' commands, with the content folder every one of them reads.</summary>
internal static class ToolsCommandLine
{
    public static RootCommand Build()
    {
        var content = new Option<string>("--content")
        {
            Description = "The content folder (default: the one shipped beside the executable).",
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
        HostCommandLine.UseGameVersion(root);
        return root;
    }
}
