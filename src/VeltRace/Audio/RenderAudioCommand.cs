/*
 * Turns a content folder into WAV files in three stages: load and list the sounds as deferred
 * jobs, render them in parallel, then write and report them one by one in list order. Command
 * binds the arguments and hands them to Run, whose return value becomes the exit code: 0 on
 * success, 1 when loading, folder creation or a write fails. Rms and Db turn the rendered samples
 * into the loudness figures of the report.
 */
using System.CommandLine;
using System.Globalization;
using Velt.Engine;
using Velt.Engine.Synth;

namespace VeltRace.Audio;

/// <summary>
/// <c>render-audio DIR</c>: every sound effect, sting and music loop of the content written as WAV
/// files, with a line each giving its length, peak and loudness, so sound can be checked on a
/// machine without a speaker.
/// </summary>
internal static class RenderAudioCommand
{
    public static Command Command(Option<string> content)
    {
        var dir = new Argument<string>("DIR") { Description = "The folder that receives the WAV files." };
        var command = new Command("render-audio", "Write every sound effect, sting and music loop of the content as a WAV file into DIR.") { dir };
        command.SetAction(parse => Run(parse.GetValue(dir)!, parse.GetValue(content) ?? Tools.ContentCommands.DefaultFolder,
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string folder, string contentFolder, TextWriter stdout, TextWriter stderr)
    {
        using var runtime = new EngineRuntime();
        ContentLibrary content;
        try
        {
            // Loading comes before the output folder is made, so a content error leaves no new
            // folder behind.
            content = ContentLibrary.Load(contentFolder, runtime);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: {e.Message}");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{HostCommandLine.ProgramName}: render-audio: cannot make '{folder}': {e.Message}");
            return 1;
        }
        var jobs = new List<(string Name, string Kind, Func<RenderedSound> Make)>();
        foreach (var asset in content.Assets)
        {
            // Clips that are not synthesised get no job and so no file. The lambda only captures
            // the asset; rendering waits for the parallel loop.
            if (asset is AudioClip { IsSynthesised: true } clip) jobs.Add((clip.Name, clip.Bus == AudioBus.Interface ? "interface" : "effect", () => SoundRenderer.Render(clip)));
            else if (asset is MusicPiece piece) jobs.Add((piece.Name, piece.Loop ? "loop" : "sting", () => SoundRenderer.Render(piece).Full()));
        }
        var made = new RenderedSound[jobs.Count];
        // Each job writes only the slot of its own index, so the array needs no lock and the
        // report order doesn't depend on which render ends first.
        Parallel.For(0, jobs.Count, i => made[i] = jobs[i].Make());
        for (int i = 0; i < jobs.Count; i++)
        {
            string path = Path.Combine(folder, jobs[i].Name + ".wav");
            try
            {
                WavWriter.WriteFile(path, made[i].Samples);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"{HostCommandLine.ProgramName}: render-audio: could not write '{path}': {e.Message}");
                // Stops at the first failed write; files already written stay in the folder.
                return 1;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{jobs[i].Name + ".wav",-22} {jobs[i].Kind,-9} {made[i].Seconds,6:0.00} s  peak {Db(SoundRenderer.Peak(made[i].Samples)),6:0.0} dBFS  RMS {Db(Rms(made[i].Samples)),6:0.0} dBFS"));
        }
        stdout.WriteLine($"{jobs.Count} sounds written to {Path.GetFullPath(folder)}");
        return 0;
    }

    /// <summary>
    /// Takes all samples together, whatever their channel; an empty span gives 0 instead of
    /// dividing by zero.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += (double)v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// Zero has no finite logarithm, so silence reads as -120; 1 gives 0 and 0.5 about -6.0.
    /// </summary>
    public static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : -120;
}
