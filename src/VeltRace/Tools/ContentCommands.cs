using System.CommandLine;
using GameAssets.Scripts;
using Velt.Engine;

namespace VeltRace.Tools;

/// <summary>The authoring commands: checking all content and baking a level's track into its file.</summary>
internal static class ContentCommands
{
    /// <summary>The content folder shipped with the executable (beside it, or in the macOS app's resources).</summary>
    public static string DefaultFolder => Path.Combine(Platform.ShippedFiles.Folder, ContentLibrary.FolderName);

    /// <summary>check-content [--content DIR].</summary>
    public static Command CheckContent(Option<string> content)
    {
        var check = new Command("check-content", "Load and check every content file; list each error as FILE: JSON-PATH: MESSAGE.");
        check.SetAction(parse => CheckContent(parse.GetValue(content) ?? DefaultFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return check;
    }

    /// <summary>bake-track SCENE [--content DIR].</summary>
    public static Command BakeTrack(Option<string> content)
    {
        var scene = new Argument<string>("SCENE") { Description = "The level scene to bake, e.g. Level1." };
        var bake = new Command("bake-track", "Compose a level's track path from its platforms and write its points into the level file.") { scene };
        bake.SetAction(parse => BakeTrack(parse.GetValue(scene)!, parse.GetValue(content) ?? DefaultFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return bake;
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
