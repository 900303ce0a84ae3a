/*
 * Turns the level layouts into content files and then bakes the tracks. Run reads the layouts
 * once, builds the text of each scene and of both asset files in memory, and only then touches the
 * disk: write, remove leftover scenes, bake. Progression and Hints each edit a copy of an existing
 * asset file, replacing the generated entries and keeping the rest, so the command can be run
 * repeatedly on its own output. Problems with the input travel as LayoutException up to Run, which
 * turns them into one line on stderr and an exit code.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using VeltRace;
using VeltRace.Replays;
using VeltRace.Tools;
using Velt.Tools.Json;

namespace Velt.Tools.Levels;

/// <summary>
/// make-levels: writes every level scene from the layouts, the progression into assets/levels.json
/// and the first-time hints into assets/tutorials.json, then bakes every level's track.
/// </summary>
internal static class LevelsCommand
{
    /// <summary>
    /// Serves both to drop the old level entries and to write the new ones. If the two uses
    /// differed, each run would add a second set of levels.
    /// </summary>
    private const string LevelType = "GameAssets.Scripts.Level.GameLevel";

    /// <summary>make-levels [--layouts FILE] [--content DIR].</summary>
    public static Command Build(Option<string> content)
    {
        var layouts = new Option<string>("--layouts")
        {
            Description = "The level layouts file (default: the repository's tools/Velt.Tools/Levels/layouts.jsonc).",
            HelpName = "FILE",
            DefaultValueFactory = _ => LevelLayouts.DefaultPath,
        };
        var command = new Command("make-levels", "Write every level scene, the progression and the hints from the level layouts, then bake every track.") { layouts };
        // The layouts option has a default factory, hence the null-forgiving mark; content can be
        // null here and falls back to the default folder.
        command.SetAction(parse => Run(parse.GetValue(layouts)!, parse.GetValue(content) ?? ToolsCommandLine.DefaultContentFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Returns 0 on success, 1 when the input is unusable or a write or delete fails, and otherwise
    /// the first non-zero status from baking.
    /// </summary>
    public static int Run(string layoutsPath, string folder, TextWriter stdout, TextWriter stderr)
    {
        string levelsFile = Path.Combine(folder, "assets", "levels.json");
        string tutorialsFile = Path.Combine(folder, "assets", "tutorials.json");
        // Scenes go in first, in level order, followed by the two asset files; the level count
        // below relies on exactly those two extras.
        var written = new List<(string Path, string Text)>();
        int chapters;
        try
        {
            var layouts = LevelLayouts.Read(layoutsPath);
            for (int n = 1; n <= layouts.Levels.Count; n++)
                written.Add((ScenePath(folder, n), PlainJson.Indented(LevelScenes.Build(n, layouts.Levels[n - 1])) + "\n"));
            written.Add((levelsFile, AssetsFile(Progression(ReadAssets(levelsFile), layouts))));
            written.Add((tutorialsFile, AssetsFile(Hints(ReadAssets(tutorialsFile), layouts))));
            // The last level's chapter number stands for the chapter count, which holds while
            // chapters are numbered from 1 without gaps and in order.
            chapters = layouts.Levels[^1].Chapter;
        }
        catch (LayoutException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        // Takes off levels.json and tutorials.json: 14 entries mean 12 levels.
        int levels = written.Count - 2;
        try
        {
            // Everything is worked out before the first file is written: a bad layout leaves the content as it was.
            foreach (var (path, text) in written) AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
            // A level the layouts no longer have would linger as a scene nothing loads.
            for (int n = levels + 1; File.Exists(ScenePath(folder, n)); n++)
            {
                // The scan stops at the first missing number. Going from 14 levels to 12 removes
                // Level13 and Level14, then ends at Level15.
                File.Delete(ScenePath(folder, n));
                stdout.WriteLine($"removed {ScenePath(folder, n)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: could not write the levels: {e.Message}");
            return 1;
        }
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {levels} levels in {chapters} chapters"));
        for (int n = 1; n <= levels; n++)
        {
            // Baking starts only once the scenes are on disk, and the first failure ends the run
            // with the files already written left in place.
            int status = ContentCommands.BakeTrack(string.Create(CultureInfo.InvariantCulture, $"Level{n}"), folder, stdout, stderr);
            if (status != 0) return status;
        }
        return 0;
    }

    private static string ScenePath(string folder, int n) => Path.Combine(folder, "scenes", string.Create(CultureInfo.InvariantCulture, $"Level{n}.json"));

    /// <summary>The level assets, one a level in layout order, put before the level system, which lists them by chapter.</summary>
    private static JsonArray Progression(JsonArray assets, LevelLayouts layouts)
    {
        // Nodes are cloned because a JsonNode can have only one parent, and these still belong to
        // the array that was read.
        var kept = assets.Where(a => (string?)a?["type"] != LevelType).Select(a => a!.DeepClone()).ToList();
        // Searched after the old levels are gone, so the index is valid for the insertion below.
        int system = kept.FindIndex(a => (string?)a["name"] == "LevelSystem");
        if (system < 0) throw new LayoutException("assets/levels.json: no asset named 'LevelSystem' to list the levels in");
        var levels = new List<JsonNode>();
        // Sorted by chapter number, while levels inside a chapter keep layout order. Chapters 1,
        // 1, 2 give [Level 1, Level 2] and [Level 3].
        var chapters = new SortedDictionary<int, JsonArray>();
        for (int n = 1; n <= layouts.Levels.Count; n++)
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"Level {n}");
            // The asset name has a space ("Level 3") but the scene name has none ("Level3"),
            // matching the file name ScenePath gives.
            levels.Add(new JsonObject { ["type"] = LevelType, ["name"] = name, ["fields"] = new JsonObject { ["sceneNameToLoad"] = $"Level{n}" } });
            int chapter = layouts.Levels[n - 1].Chapter;
            if (!chapters.TryGetValue(chapter, out var list)) chapters[chapter] = list = [];
            list.Add(new JsonObject { ["asset"] = name });
        }
        kept.InsertRange(system, levels);
        // The insertion pushed LevelSystem back by the number of levels: at index 1 with 3 levels,
        // it is now at 4.
        if (kept[system + levels.Count]["fields"] is not JsonObject fields) throw new LayoutException("assets/levels.json: the LevelSystem asset has no fields");
        fields["levels"] = new JsonArray([.. chapters.Values.Select(c => (JsonNode)new JsonObject { ["levels"] = c })]);
        fields["restartChapterIndex"] = layouts.RestartChapter;
        fields["restartLevelIndex"] = layouts.RestartLevel;
        return new JsonArray([.. kept]);
    }

    /// <summary>The tutorials asset keeps its hold-to-run entry and gets the first-time hint of each obstacle kind.</summary>
    private static JsonArray Hints(JsonArray assets, LevelLayouts layouts)
    {
        var all = assets.Select(a => a!.DeepClone()).ToList();
        var tutorials = all.Find(a => (string?)a["name"] == "Tutorials")
            ?? throw new LayoutException("assets/tutorials.json: no asset named 'Tutorials' to put the hints in");
        if (tutorials["fields"]?["tutorialData"] is not JsonArray data) throw new LayoutException("assets/tutorials.json: the Tutorials asset has no tutorialData");
        // Only hold-to-run survives; the other entries are rebuilt from the layouts, so hints from
        // an earlier run are not duplicated.
        var kept = data.Where(t => (string?)t?["tutorialName"] == "hold-to-run").Select(t => t!.DeepClone()).ToList();
        foreach (var hint in layouts.Hints)
        {
            // A hint without text raises a single event; one with text lists the event carrying
            // the text ahead of the one offering the hint.
            var raised = hint.Text is null
                // The game scene has a panel of its own for it.
                ? new JsonArray { new JsonObject { ["target"] = new JsonObject { ["asset"] = "OnStunHintOffered" }, ["operation"] = "Raise" } }
                : new JsonArray
                {
                    new JsonObject { ["target"] = new JsonObject { ["asset"] = "OnObstacleHintText" }, ["operation"] = "Raise", ["argument"] = hint.Text },
                    new JsonObject { ["target"] = new JsonObject { ["asset"] = "OnObstacleHintOffered" }, ["operation"] = "Raise" },
                };
            kept.Add(new JsonObject { ["level"] = hint.Level, ["tutorialName"] = hint.Name, ["onTutorialShowed"] = raised });
        }
        tutorials["fields"]!["tutorialData"] = new JsonArray([.. kept]);
        var names = all.Select(a => (string?)a["name"]).ToHashSet(StringComparer.Ordinal);
        var events = new (string Type, string Name)[] { ("Tessera.GameEvent", "OnObstacleHintOffered"), ("Tessera.StringGameEvent", "OnObstacleHintText") };
        // Adds the events the hints refer to at the front, ahead of Tutorials, and only when no
        // asset has that name yet.
        all.InsertRange(0, events.Where(e => !names.Contains(e.Name)).Select(e => (JsonNode)new JsonObject { ["type"] = e.Type, ["name"] = e.Name }));
        return new JsonArray([.. all]);
    }

    /// <summary>
    /// Parse and read failures become LayoutException, the one type Run catches while nothing has
    /// been written.
    /// </summary>
    private static JsonArray ReadAssets(string path)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{path}: not a content file: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"{path}: cannot be read: {e.Message}");
        }
        // A file holding just null, a missing 'assets' and an 'assets' that is not an array all
        // end in this same message.
        return root?["assets"] as JsonArray ?? throw new LayoutException($"{path}: $: 'assets' is missing");
    }

    /// <summary>An assets file as the content keeps them: one asset a line.</summary>
    private static string AssetsFile(JsonArray assets) =>
        "{\n  \"assets\": [\n" + string.Join(",\n", assets.Select(a => "    " + PlainJson.OneLine(a))) + "\n  ]\n}\n";
}
