/*
 * Builds two console commands and holds the work behind them. Each builder declares its command,
 * then hands the parsed values and the invocation's output and error writers to the overload of
 * the same name, whose result becomes the exit code. The content option comes from the caller, and
 * the default folder stands in when its value is null. The fuzzing overload tallies and prints the
 * outcomes ContentFuzzer yields, using a temporary work folder; the texture overload prints the
 * files TextureArt reports.
 */
using System.CommandLine;
using Velt.Engine;
using VeltRace;
using VeltRace.Tools;

namespace Velt.Tools;

/// <summary>The content tools: drawing the textures and fuzzing a content folder.</summary>
internal static class ContentTools
{
    /// <summary>make-textures [--content DIR].</summary>
    public static Command MakeTextures(Option<string> content)
    {
        var textures = new Command("make-textures", "Draw the game's textures and write them as PNG files into the content's textures folder.");
        textures.SetAction(parse => MakeTextures(parse.GetValue(content) ?? ToolsCommandLine.DefaultContentFolder, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return textures;
    }

    /// <summary>fuzz-content [--mutations N] [--seed S] [--first I] [--verbose] [--content DIR].</summary>
    public static Command FuzzContent(Option<string> content)
    {
        var mutations = new Option<int>("--mutations") { Description = "Mutated copies to try (default 500).", HelpName = "N", DefaultValueFactory = _ => 500 };
        var seed = new Option<int>("--seed") { Description = "Seed of the mutations (default 1).", HelpName = "N", DefaultValueFactory = _ => 1 };
        // No default factory is needed, since an int option that is left out yields 0. Two
        // processes with the same seed can share 1000 mutations by passing --first 0 and --first
        // 500, with --mutations 500 each.
        var first = new Option<int>("--first") { Description = "Index of the first mutation, to share a long run among processes (default 0).", HelpName = "N" };
        var verbose = new Option<bool>("--verbose") { Description = "Also list every mutation that was rejected or ran, with the first error." };
        var fuzz = new Command("fuzz-content", "Try mutated copies of the content: each must fail check-content or play two headless races without an unhandled exception.")
        {
            mutations, seed, first, verbose,
        };
        fuzz.SetAction(parse => FuzzContent(parse.GetValue(content) ?? ToolsCommandLine.DefaultContentFolder, parse.GetValue(seed), parse.GetValue(first), parse.GetValue(mutations), parse.GetValue(verbose),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return fuzz;
    }

    /// <summary>0 when no mutated copy crashed the game or slipped past the check; 1 with a line for each that did.</summary>
    public static int FuzzContent(string folder, int seed, int first, int count, bool verbose, TextWriter stdout, TextWriter stderr)
    {
        ContentFuzzer fuzzer;
        try
        {
            // A ContentException from the constructor ends in a message and exit code 1, before a
            // work folder exists that would need removing.
            fuzzer = new ContentFuzzer(folder);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        string work = Directory.CreateTempSubdirectory("velt-fuzz-").FullName;
        // One slot per outcome, indexed by the enum's numeric value, so the values of Outcome must
        // run from 0 without gaps.
        var counts = new int[Enum.GetValues<ContentFuzzer.Outcome>().Length];
        var places = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var result in fuzzer.Run(seed, first, count, work))
            {
                counts[(int)result.Outcome]++;
                // Here "or" joins two patterns rather than two conditions, so verbose governs both
                // outcomes.
                if (verbose && result.Outcome is ContentFuzzer.Outcome.Rejected or ContentFuzzer.Outcome.Ran)
                    stdout.WriteLine($"mutation {result.Index}: {result.Mutation}: {result.Outcome.ToString().ToLowerInvariant()}{(result.Failure is null ? "" : ": " + result.Failure)}");
                if (result.Outcome is ContentFuzzer.Outcome.Crashed or ContentFuzzer.Outcome.Refused)
                {
                    // The set holds each place once: three crashes at one place print three lines
                    // and count as 3 crashed, but add 1 to the distinct places.
                    places.Add(result.Place!);
                    stdout.WriteLine($"mutation {result.Index}: {result.Mutation}: {result.Outcome.ToString().ToLowerInvariant()}: {result.Failure} [{result.Place}]");
                }
            }
        }
        finally
        {
            // Runs also when the loop throws, so the work folder goes before the exception travels
            // on to the caller.
            Directory.Delete(work, recursive: true);
        }
        int crashed = counts[(int)ContentFuzzer.Outcome.Crashed], refused = counts[(int)ContentFuzzer.Outcome.Refused];
        // The leading figure is the number of mutations asked for; the figures after the colon
        // come from the tally.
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
            // Failed writes and denied access become exit code 1; an exception of another type
            // passes through to the caller.
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
    }
}
