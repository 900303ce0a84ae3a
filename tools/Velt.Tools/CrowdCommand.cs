/*
 * Makes a copy of a content folder whose game scene holds more AI runners. Build parses the
 * arguments and passes them to Run, which makes its checks and extends the scene in memory before
 * it touches the output folder. Only then is an earlier copy deleted, the tree copied and the
 * copied scene overwritten with the extended one. The source folder is only read. Refusals and
 * failed writes that Run handles are reported on the error writer with exit code 1.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velt.Tools.Json;
using VeltRace;

namespace Velt.Tools;

/// <summary>
/// make-crowd: copies a content folder and adds AI runners to its game scene, for measuring the
/// window with a crowd. The extra runners stand in rows of five behind the twelve of the shipped
/// scene, placed the way those are (a position near the start, and a start position a little
/// further along the track each).
/// </summary>
internal static class CrowdCommand
{
    /// <summary>The most AI runners a crowd may have: past it the start positions run far down the track.</summary>
    public const int MaxRunners = 2000;

    /// <summary>make-crowd OUT-DIR AI-RUNNERS [--content DIR].</summary>
    public static Command Build(Option<string> content)
    {
        var output = new Argument<string>("OUT-DIR") { Description = "The content copy to make; an earlier copy there is replaced." };
        var runners = new Argument<int>("AI-RUNNERS")
        {
            Description = $"AI runners the game scene of the copy holds, from 1 to {MaxRunners}.",
            CustomParser = r =>
            {
                string token = HostCommandLine.Token(r);
                // NumberStyles.None takes digits alone, so "+5", " 5" and "1,000" are turned down
                // along with 0 and 2001.
                if (int.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= MaxRunners) return n;
                r.AddError($"AI-RUNNERS needs a whole number from 1 to {MaxRunners}, not '{token}'");
                // The value is a filler: the error added above makes the parse fail, so Run is not
                // called with it.
                return 0;
            },
        };
        var command = new Command("make-crowd", "Copy the content and add AI runners to its game scene, for measuring the window with a crowd.") { output, runners };
        command.SetAction(parse => Run(parse.GetValue(content) ?? ToolsCommandLine.DefaultContentFolder, parse.GetValue(output)!, parse.GetValue(runners),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string source, string output, int total, TextWriter stdout, TextWriter stderr)
    {
        // Full paths resolve relative parts such as "..", which the text comparison in IsWithin
        // depends on. The messages keep the paths as the user typed them.
        string from = Path.GetFullPath(source), to = Path.GetFullPath(output);
        string sceneFile = Path.Combine("scenes", "Game.json");
        if (!File.Exists(Path.Combine(from, sceneFile)))
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {source} is not a content folder: it has no {sceneFile}");
            return 1;
        }
        // Both directions matter. An output inside the source would put the copy into the tree
        // being copied, and a source inside the output would be deleted with the earlier copy.
        // Equal paths count as overlapping too.
        if (IsWithin(to, from) || IsWithin(from, to))
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: make-crowd cannot write '{output}': it overlaps the content folder '{source}'");
            return 1;
        }
        // Only an earlier copy is replaced, never a folder of something else.
        if (Directory.Exists(to) && Directory.EnumerateFileSystemEntries(to).Any() && !File.Exists(Path.Combine(to, sceneFile)))
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: make-crowd will not replace '{output}': it is not empty and holds no content");
            return 1;
        }
        JsonNode scene;
        try
        {
            // A file holding just the JSON literal null parses to a null reference; throwing
            // JsonException sends it down the same path as malformed text.
            scene = JsonNode.Parse(File.ReadAllText(Path.Combine(from, sceneFile))) ?? throw new JsonException("the file is empty");
        }
        catch (JsonException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {Path.Combine(source, sceneFile)}: {e.Message}");
            return 1;
        }
        if (scene["objects"] is not JsonArray objects)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {Path.Combine(source, sceneFile)}: $: 'objects' is missing");
            return 1;
        }
        // ToList takes a snapshot, so the count and the last runner stay fixed while the loop
        // below inserts into the same array.
        var ais = objects.Where(o => o is JsonObject && (string?)o["prefab"] == "AIRunner").ToList();
        if (ais.Count == 0)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {Path.Combine(source, sceneFile)}: no AIRunner to stand the crowd behind");
            return 1;
        }
        // New runners go straight after the last existing one, and "at + added" keeps them in
        // ascending order ahead of whatever follows.
        int at = objects.IndexOf(ais[^1]) + 1;
        int added = 0;
        // Numbering goes on from the runners present: with 11 in the scene and a total of 20, n
        // runs from 12 to 20. A total at or below the present count adds none, and the copy keeps
        // the runners it has.
        for (int n = ais.Count + 1; n <= total; n++, added++)
        {
            int k = n - ais.Count - 1;
            // k counts the added runners from 0. For k = 7 the row is 1 and the column 2, which
            // gives the position 0, 0.5, 8.0 and the start position 0.013 + 0.0014 = 0.0144;
            // rounding to five places drops binary noise from the sum.
            int row = k / 5, column = k % 5;
            objects.Insert(at + added, new JsonObject
            {
                ["prefab"] = "AIRunner",
                ["id"] = string.Create(CultureInfo.InvariantCulture, $"ai{n}"),
                ["name"] = string.Create(CultureInfo.InvariantCulture, $"AI {n}"),
                ["position"] = new JsonArray { column - 2, PlainJson.Real(0.5), PlainJson.Real(7.6 + (row * 0.4)) },
                ["overrides"] = new JsonObject { ["runner/follower.StartPosition"] = PlainJson.Real(PlainJson.Round(0.013 + (k * 0.0002), 5)) },
            });
        }
        try
        {
            // The old copy must go first: File.Copy without an overwrite flag throws when the
            // target exists, and files since removed from the source would linger.
            if (Directory.Exists(to)) Directory.Delete(to, recursive: true);
            CopyTree(from, to);
            // Must follow CopyTree, which puts the unchanged scene at this path. The encoding
            // writes no byte order mark.
            File.WriteAllText(Path.Combine(to, sceneFile), PlainJson.Indented(scene), new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write '{output}': {e.Message}");
            return 1;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{output}: {ais.Count + added} AI runners"));
        return 0;
    }

    /// <summary>
    /// The separator added to the folder keeps "/a/content2" from counting as inside "/a/content".
    /// Trimming first avoids a doubled separator when the folder already ends in one.
    /// </summary>
    private static bool IsWithin(string path, string folder) =>
        string.Equals(path, folder, StringComparison.Ordinal) || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // All directories are made before the first file is copied, because File.Copy does not
        // create a missing parent; this also carries over empty folders.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
