/*
 * Adds four authoring subcommands to the root command and holds the code behind them. AddTo binds
 * each command to a static method that takes plain values and two writers and returns the exit
 * code, 0 for success and 1 for failure. The methods share no state: each gets the content folder,
 * hands the work to ContentLibrary, ContentFuzzer, TextureArt or a headless EngineRuntime, and
 * turns the failures it expects into lines of text.
 */
using System.CommandLine;
using GameAssets.Scripts;
using Velt.Engine;

namespace VeltRace.Tools;

/// <summary>The authoring commands: checking all content, baking a level's track into its file and drawing the textures.</summary>
internal static class ContentCommands
{
    /// <summary>The content folder shipped beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, ContentLibrary.FolderName);

    /// <summary>
    /// The content option is only read here, not added to a command, so the caller has to register
    /// it. When it has no value, each command falls back to DefaultFolder.
    /// </summary>
    public static void AddTo(RootCommand root, Option<string> content)
    {
        var check = new Command("check-content", "Load and check every content file; list each error as FILE: JSON-PATH: MESSAGE.");
        // The writers come from the invocation's configuration rather than from Console, so output
        // follows wherever the caller points it.
        check.SetAction(parse => CheckContent(parse.GetValue(content) ?? DefaultFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        root.Subcommands.Add(check);

        var scene = new Argument<string>("SCENE") { Description = "The level scene to bake, e.g. Level1." };
        var bake = new Command("bake-track", "Compose a level's track path from its platforms and write its points into the level file.") { scene };
        // SCENE is a required argument, so a missing one is a parse error and this action does not
        // run; hence the null-forgiving operator.
        bake.SetAction(parse => BakeTrack(parse.GetValue(scene)!, parse.GetValue(content) ?? DefaultFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        root.Subcommands.Add(bake);

        var textures = new Command("make-textures", "Draw the game's textures and write them as PNG files into the content's textures folder.");
        textures.SetAction(parse => MakeTextures(parse.GetValue(content) ?? DefaultFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        root.Subcommands.Add(textures);
        var mutations = new Option<int>("--mutations") { Description = "Mutated copies to try (default 500).", HelpName = "N", DefaultValueFactory = _ => 500 };
        var seed = new Option<int>("--seed") { Description = "Seed of the mutations (default 1).", HelpName = "N", DefaultValueFactory = _ => 1 };
        // With no default factory, an absent option reads as int's default, 0. Each mutation is
        // seeded from the seed and its own index, so with one seed, "--first 0 --mutations 250"
        // and "--first 250 --mutations 250" together try the same copies as a single run of 500.
        var first = new Option<int>("--first") { Description = "Index of the first mutation, to share a long run among processes (default 0).", HelpName = "N" };
        var verbose = new Option<bool>("--verbose") { Description = "Also list every mutation that was rejected or ran, with the first error." };
        var fuzz = new Command("fuzz-content", "Try mutated copies of the content: each must fail check-content or play two headless races without an unhandled exception.")
        {
            mutations, seed, first, verbose,
        };
        fuzz.SetAction(parse => FuzzContent(parse.GetValue(content) ?? DefaultFolder, parse.GetValue(seed), parse.GetValue(first), parse.GetValue(mutations), parse.GetValue(verbose),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        root.Subcommands.Add(fuzz);
    }

    /// <summary>0 when no mutated copy crashed the game or slipped past the check; 1 with a line for each that did.</summary>
    public static int FuzzContent(string folder, int seed, int first, int count, bool verbose, TextWriter stdout, TextWriter stderr)
    {
        ContentFuzzer fuzzer;
        try
        {
            fuzzer = new ContentFuzzer(folder);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        // The directory gets a unique name, so processes sharing a run do not overwrite each
        // other's copy, which ContentFuzzer.Run keeps under one fixed folder name.
        string work = Directory.CreateTempSubdirectory("velt-fuzz-").FullName;
        // One counter per outcome, indexed by the enum's numeric value. This needs the Outcome
        // values to stay contiguous from 0; an explicit larger value would index past the end.
        var counts = new int[Enum.GetValues<ContentFuzzer.Outcome>().Length];
        // Crashes in the same method share a place and count once, so the summary tells how many
        // different failures there are, not just how many copies failed.
        var places = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            // Run is lazy: each copy is written and played only when the loop asks for it, and the
            // next step deletes it. Lines therefore appear as the run goes on.
            foreach (var result in fuzzer.Run(seed, first, count, work))
            {
                counts[(int)result.Outcome]++;
                if (verbose && result.Outcome is ContentFuzzer.Outcome.Rejected or ContentFuzzer.Outcome.Ran)
                    stdout.WriteLine($"mutation {result.Index}: {result.Mutation}: {result.Outcome.ToString().ToLowerInvariant()}{(result.Failure is null ? "" : ": " + result.Failure)}");
                if (result.Outcome is ContentFuzzer.Outcome.Crashed or ContentFuzzer.Outcome.Refused)
                {
                    // Place is set for both outcomes handled here: Crash falls back to the failure
                    // text, and a refusal uses its message.
                    places.Add(result.Place!);
                    stdout.WriteLine($"mutation {result.Index}: {result.Mutation}: {result.Outcome.ToString().ToLowerInvariant()}: {result.Failure} [{result.Place}]");
                }
            }
        }
        finally
        {
            // Runs also when the loop throws, so the last mutated copy does not stay behind in the
            // temp folder.
            Directory.Delete(work, recursive: true);
        }
        int crashed = counts[(int)ContentFuzzer.Outcome.Crashed], refused = counts[(int)ContentFuzzer.Outcome.Refused];
        stdout.WriteLine($"{count} mutations (seed {seed}, from {first}): {counts[(int)ContentFuzzer.Outcome.Rejected]} rejected, {counts[(int)ContentFuzzer.Outcome.Ran]} ran, "
            + $"{refused} refused at start-up, {crashed} crashed; {places.Count} distinct places");
        return crashed + refused == 0 ? 0 : 1;
    }

    /// <summary>Writes every texture the game draws; 1 when a file cannot be written.</summary>
    public static int MakeTextures(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            foreach (string file in TextureArt.WriteAll(folder)) stdout.WriteLine($"wrote {file}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become a one-line message; any other exception passes
            // on to the caller.
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
    }

    /// <summary>0 when every file is sound; 1 with one line per error otherwise. Warnings are listed first and never fail it.</summary>
    public static int CheckContent(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // The count serves only the OK line. Listing comes inside the try, so a
            // ContentException from it is reported like one from the check.
            int files = ContentLibrary.ListFiles(folder).Count;
            var report = ContentLibrary.CheckWithWarnings(folder);
            var errors = report.Errors;
            foreach (var w in report.Warnings) stdout.WriteLine(Describe(folder, w));
            if (errors.Count == 0)
            {
                int warnings = report.Warnings.Count;
                // For example "content OK (12 files, 1 warning)"; without warnings that part is
                // left out.
                stdout.WriteLine($"content OK ({files} file{(files == 1 ? "" : "s")}{(warnings == 0 ? "" : $", {warnings} warning{(warnings == 1 ? "" : "s")}")})");
                return 0;
            }
            foreach (var e in errors) stdout.WriteLine(Describe(folder, e));
            // The errors themselves go to standard output and only their count to standard error,
            // so a redirected list holds nothing but findings.
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {errors.Count} content error{(errors.Count == 1 ? "" : "s")}");
            return 1;
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Builds the level in a headless runtime without running its moments, empties the track path
    /// (SetSpline appends, so re-baking would otherwise double it), runs SetSpline and writes the
    /// path's points back into the level file.
    /// </summary>
    public static int BakeTrack(string sceneName, string folder, TextWriter stdout, TextWriter stderr)
    {
        using var runtime = new EngineRuntime();
        try
        {
            var library = ContentLibrary.Load(folder, runtime);
            if (library.FindScene(sceneName) is not { } level)
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: no scene named '{sceneName}' in {Path.GetFullPath(folder)}");
                return 1;
            }
            // An inactive holder keeps every moment from running, as in an editor.
            ContentBuild build = null!;
            // Both variables are filled by the scene callback below, so they may be read only
            // after LoadNow has run it.
            SceneObject holder = null!;
            runtime.Scenes.SetBuildList([new CodeScene(level.Name, s =>
            {
                holder = s.CreateObject("bake-track");
                // Must come before BuildInto: objects built under an active holder could start
                // running their moments.
                holder.SetActive(false);
                build = level.BuildInto(s, holder.Transform);
            })]);
            runtime.Scenes.LoadNow(level.Name);
            // Everything under the holder is inactive in the hierarchy, so a search without
            // includeInactive would miss the manager.
            var manager = holder.GetComponentInChildren<SplineManager>(includeInactive: true);
            if (manager is null)
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: {level.File} has no {typeof(SplineManager).FullName}");
                return 1;
            }
            // The pattern rejects null and a value of another type; IsAlive also rejects a
            // reference to a destroyed object.
            if (Authoring.Read(manager, "splinePath") is not SplinePath track || !EngineObject.IsAlive(track))
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: the SplineManager in {level.File} names no spline path");
                return 1;
            }
            track.Clear();
            manager.SetSpline();
            // Takes the build made in the callback, since track belongs to that build. Reached
            // only after SetSpline has returned, so a bake that throws earlier leaves the level
            // file unwritten.
            level.WriteField(build, track, nameof(SplinePath.Points));
            stdout.WriteLine($"baked {track.PointCount} track point{(track.PointCount == 1 ? "" : "s")} into {level.FilePath}");
            return 0;
        }
        catch (ContentException e)
        {
            // An exception that carries a list is printed as one line per error; its own message
            // is used only when the list is empty.
            if (e.Errors.Count == 0) stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            foreach (var error in e.Errors) stderr.WriteLine(Describe(folder, error));
            return 1;
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Gives "FILE: JSON-PATH: MESSAGE", or "FILE: MESSAGE" when the error has no path within the
    /// file.
    /// </summary>
    private static string Describe(string folder, ContentError e) => $"{Path.Join(folder, e.File)}: {(e.JsonPath.Length > 0 ? e.JsonPath + ": " : "")}{e.Message}";

    /// <summary>
    /// Same layout, with "warning: " before the message, because CheckContent writes warnings and
    /// errors to the same stream.
    /// </summary>
    private static string Describe(string folder, ContentWarning w) => $"{Path.Join(folder, w.File)}: {(w.JsonPath.Length > 0 ? w.JsonPath + ": " : "")}warning: {w.Message}";
}
