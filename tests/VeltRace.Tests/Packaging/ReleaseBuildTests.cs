/*
 * Treats the unpacked release for this machine as a player would: looks through its files, runs it
 * without a window, runs it with one, and installs its desktop entry. The shared ReleaseBuild
 * supplies the folders and starts the processes under a time limit. Everything the tests write
 * goes to its WorkFolder, under names that differ from test to test. Tool and WindowLine serve the
 * window test, which questions the X server about the game's window while the game is still
 * running.
 */
using System.Text.RegularExpressions;
using VeltRace.Window;

namespace VeltRace.Tests.Packaging;

/// <summary>
/// The downloadable build as a player gets it: built by tools/release.sh, unpacked and started from
/// another folder, so a missing native library, content file or font fails here.
/// </summary>
[Collection(ReleaseBuild.Collection)]
public sealed partial class ReleaseBuildTests(ReleaseBuild release)
{
    /// <summary>
    /// The limit for runs that finish without rendering sound or playing a race; those get minutes
    /// of their own.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Each name gives a separate settings file, so what one run stores cannot change how another
    /// begins.
    /// </summary>
    private string Settings(string name) => Path.Combine(release.WorkFolder, name + ".json");

    [ReleaseFact]
    public void The_archive_is_one_folder_named_for_the_version_holding_the_game_its_content_font_icon_and_desktop_entry()
    {
        Assert.Equal([release.Name], Directory.GetFileSystemEntries(release.Unpacked).Select(Path.GetFileName));
        foreach (var file in new[]
        {
            "VeltRace", "libraylib.so", "libcoreclr.so", "Assets/Fonts/Roboto-Bold.ttf", "Assets/Fonts/Roboto-LICENSE.txt",
            "Assets/Icons/" + GameIcon.FileName, "content/scenes/Game.json", "velt-race.desktop", "install-desktop-entry.sh",
        })
        {
            Assert.True(File.Exists(Path.Combine(release.Folder, file)), $"{file} is missing from {release.Name}.tar.gz");
        }
        // Off Linux the first half is false, so the assertion fails without asking for a file
        // mode.
        Assert.True(OperatingSystem.IsLinux() && File.GetUnixFileMode(release.Executable).HasFlag(UnixFileMode.UserExecute), "VeltRace is not executable");
        // The developer tools and their charting library, with its native libraries, stay out of the player's download.
        Assert.DoesNotContain(Directory.GetFiles(release.Folder, "*", SearchOption.AllDirectories).Select(Path.GetFileName),
            f => Regex.IsMatch(f!, "skia|harfbuzz|scottplot|velt\\.tools", RegexOptions.IgnoreCase));

        // Printing the version proves that the executable starts from its unpacked folder, and
        // that it was built from the version the repository names.
        var (code, stdout, stderr) = release.Run(Short, null, "--version");
        Assert.True(code == 0, stderr);
        Assert.Equal(RepoFiles.BuildVersion(), stdout.Trim());
    }

    [ReleaseFact]
    public void The_published_game_checks_its_content_and_plays_a_race_headless_without_a_dotnet_install()
    {
        // No dotnet on the path and no runtime location: the build carries its own runtime.
        var bare = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["DOTNET_ROOT"] = "/nonexistent" };

        var check = release.Run(Short, bare, "check-content");
        Assert.True(check.code == 0, check.stdout + check.stderr);
        Assert.StartsWith("content OK", check.stdout.Trim(), StringComparison.Ordinal);

        // The trimmed, precompiled build makes the same sounds and writes the race's mix.
        string sounds = Path.Combine(release.WorkFolder, "sounds");
        var render = release.Run(TimeSpan.FromMinutes(2), bare, "render-audio", sounds);
        Assert.True(render.code == 0, render.stdout + render.stderr);
        Assert.Contains("Chapter1Music.wav", render.stdout, StringComparison.Ordinal);
        string mix = Path.Combine(release.WorkFolder, "race.wav");
        var race = release.Run(TimeSpan.FromMinutes(3), bare, "--headless", "--autoplay", "skilled", "--races", "1", "--settings", Settings("race"), "--audio-out", mix);
        Assert.True(race.code == 0, $"exit {race.code}\nstdout: {race.stdout}\nstderr: {race.stderr}");
        // -40 dB is an amplitude ratio of 0.01 (10 to the power -40/20), low enough for quiet
        // music to pass while a file of zeros fails.
        Assert.True(Audio.WavSound.Read(mix).RmsDb() > -40, "the race's mix is silent");
        // Either outcome is accepted, as the test is about the build and not the bot's skill. The
        // order of the first fields is part of what is checked.
        Assert.Matches("""^\{"race":1,"level":1,"scene":"Level1","outcome":"(won|lost)",""", race.stdout.Trim());
        // The banner must be the very first error line, so a loader or runtime warning printed
        // ahead of it fails the test.
        Assert.Equal($"info: Velt Race {RepoFiles.BuildVersion()} ({ReleaseBuild.Rid})", race.stderr.Split('\n')[0].Trim());
        // The race's end was stored through the settings file, written with the trimmed build's JSON.
        Assert.Contains("\"level\"", File.ReadAllText(Settings("race")), StringComparison.Ordinal);
    }

    [XPropFact]
    public void The_published_game_draws_in_a_window_that_carries_the_icon_and_the_class_the_desktop_entry_names()
    {
        using var display = XDisplay.Open();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["VELT_RACE_TRACE"] = "1" };
        string shot = Path.Combine(release.WorkFolder, "window.png");
        string windowClass = "", icon = "";
        // The window is mapped and carries its icon before its first frame is drawn (or the game has ended).
        using var drawn = new ManualResetEventSlim();
        // Two callbacks work together through the drawn event: stderrLine sets it when the game
        // reports a drawn frame, and whileRunning waits for it before looking for the window. The
        // 240 frames, 4 s at 60 a second, are the time the tools have to ask their questions
        // before the window goes.
        var (code, stdout, stderr) = ReleaseBuild.Exec(release.Executable, ["--frames", "240", "--screenshot", shot, "--settings", Settings("window")],
            release.WorkFolder, TimeSpan.FromMinutes(2), env, whileRunning: game =>
            {
                // Returning early leaves both strings empty, and the assertions after the run then
                // fail. The exit code is asserted first, so a crash is reported with its output
                // and not as a missing icon.
                if (!drawn.Wait(TimeSpan.FromSeconds(60)) || game.HasExited) return;
                var window = WindowLine().Match(Tool(display, "xwininfo", "-root", "-tree"));
                if (!window.Success) return;
                string id = window.Groups[1].Value;
                windowClass = Tool(display, "xprop", "-id", id, "-notype", "WM_CLASS");
                // Only the first 8 bytes are fetched: the property begins with width and height as
                // two 32-bit numbers, which is all that the 64 x 64 check needs.
                icon = Tool(display, "xprop", "-id", id, "-len", "8", "_NET_WM_ICON");
            }, stderrLine: line =>
            {
                // A null line marks the end of the stream. Setting the event then frees the
                // waiting callback at once when the game dies before it draws.
                if (line is null || line.EndsWith(" drawn", StringComparison.Ordinal)) drawn.Set();
            });

        Assert.True(code == 0, $"exit {code}\nstdout: {stdout}\nstderr: {stderr}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A blank or single-colour window has the right size too, so the count of distinct pixel
        // values is what shows that a scene was drawn.
        Assert.True(new HashSet<uint>(image.Pixels).Count >= 64, "The published game's screenshot is nearly uniform.");
        Assert.Contains($"\"{WindowHost.Title}\"", windowClass, StringComparison.Ordinal);
        Assert.Contains("Icon (64 x 64)", icon, StringComparison.Ordinal);
        Assert.Contains($"StartupWMClass={WindowHost.Title}", File.ReadAllLines(Path.Combine(release.Folder, "velt-race.desktop")));
    }

    [ReleaseFact]
    public void The_desktop_entry_installer_points_the_menu_at_the_unpacked_game_and_its_icon()
    {
        string data = Path.Combine(release.WorkFolder, "xdg-data");
        var (code, _, stderr) = ReleaseBuild.Exec("sh", [Path.Combine(release.Folder, "install-desktop-entry.sh")], release.WorkFolder, Short,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = data });
        Assert.True(code == 0, stderr);

        var entry = File.ReadAllLines(Path.Combine(data, "applications", "velt-race.desktop"))
            .Where(l => l.Contains('=', StringComparison.Ordinal))
            .ToDictionary(l => l[..l.IndexOf('=', StringComparison.Ordinal)], l => l[(l.IndexOf('=', StringComparison.Ordinal) + 1)..]);
        Assert.Equal(("Application", "Velt Race", "velt-race"), (entry["Type"], entry["Name"], entry["Icon"]));
        // Values are compared as they stand in the file, with no escapes undone, so this relies on
        // a release path that needs none. Exec is expected in quotes and Path without them.
        Assert.Equal($"\"{release.Executable}\"", entry["Exec"]);
        Assert.Equal(release.Folder, entry["Path"]);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "256x256", "apps", "velt-race.png")));
    }

    private static string Tool(XDisplay display, string tool, params string[] args)
    {
        string path = OnPath.Find(tool) ?? throw new InvalidOperationException($"{tool} is not installed (Debian: x11-utils).");
        // Only the output is returned and the exit code is dropped, so a tool that fails shows up
        // as text missing from the caller's checks.
        return ReleaseBuild.Exec(path, args, Path.GetTempPath(), TimeSpan.FromSeconds(20), new Dictionary<string, string> { ["DISPLAY"] = display.Name }).stdout;
    }

    /// <summary>
    /// Multiline lets the pattern match at any line of the window tree, and group 1 is the id:
    /// 0x200003 from a line that begins 0x200003 "Velt Race":. The title is written out here, so a
    /// change to WindowHost.Title has to be made in this pattern as well, or the window is not
    /// found.
    /// </summary>
    [GeneratedRegex("""^\s*(0x[0-9a-f]+) "Velt Race":""", RegexOptions.Multiline)]
    private static partial Regex WindowLine();
}
