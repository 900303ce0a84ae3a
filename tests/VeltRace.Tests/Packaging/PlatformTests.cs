/*
 * Exercises what happens around the game's start: finding shipped files, refusing an old macOS,
 * wording failures, remembering error lines, and the note kept on disk while a window opens. Most
 * tests call these helpers directly with prepared folders, versions and text, and the last one
 * starts the game with a window to see the note handled in a real run. Files go into a temporary
 * folder that belongs to the test instance and is deleted by Dispose.
 */
using VeltRace.Platform;
using VeltRace.Window;

namespace VeltRace.Tests.Packaging;

/// <summary>The pieces that make each platform's start work for a player: where shipped files lie, the system checks, what a failure shows.</summary>
[Collection(nameof(PlatformTests))]
public sealed class PlatformTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velt-platform-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Velt Race.app/Contents/MacOS", true, "Velt Race.app/Contents/Resources")]
    [InlineData("Velt Race.app/Contents/MacOS", false, "Velt Race.app/Contents/MacOS")]
    [InlineData("velt-race-0.1.0-linux-x64", true, "velt-race-0.1.0-linux-x64")]
    [InlineData("Games/MacOS", true, "Games/MacOS")]
    public void Shipped_files_are_found_in_the_apps_resources_inside_a_macOS_bundle_and_beside_the_executable_elsewhere(string executable, bool resourcesHoldContent, string expected)
    {
        string code = Directory.CreateDirectory(Path.Combine(_folder, executable)).FullName;
        string? contents = Path.GetDirectoryName(code);
        // For Games/MacOS this creates Games/Resources/content, yet the expected answer stays
        // Games/MacOS: a folder called MacOS with such a neighbour is not enough without the .app
        // bundle around it. The second case leaves the content out, so a bundle alone is not
        // enough either.
        if (resourcesHoldContent && contents is not null) Directory.CreateDirectory(Path.Combine(contents, "Resources", "content"));

        // The path goes in with a trailing separator, and any on the result is trimmed before
        // comparing, so the test does not depend on whether Locate keeps it.
        string found = ShippedFiles.Locate(code + Path.DirectorySeparatorChar);

        Assert.Equal(Path.GetFullPath(Path.Combine(_folder, expected)), Path.TrimEndingDirectorySeparator(found));
    }

    /// <summary>
    /// A null line means the system is accepted. The bound is inclusive, as 15.0 passes and 14.6
    /// does not, and the message gives major and minor only, so 12.7.1 is shown as 12.7.
    /// </summary>
    [Theory]
    [InlineData("12.7.1", "velt-race: Velt Race needs macOS 15.0 or newer; this Mac runs macOS 12.7")]
    [InlineData("14.6", "velt-race: Velt Race needs macOS 15.0 or newer; this Mac runs macOS 14.6")]
    [InlineData("15.0", null)]
    [InlineData("26.1", null)]
    public void An_older_macOS_than_the_window_library_needs_gets_one_line(string running, string? line) =>
        Assert.Equal(line, MacOSMinimum.Problem(Version.Parse(running)));

    [Fact]
    public void The_message_box_says_each_failure_line_as_a_sentence_without_the_programs_name()
    {
        // The three inputs cover the separate rules: the first line lacks a full stop and gains
        // one, the second has one and gets no other, and the blank third adds no paragraph. Only
        // the leading program name goes; the later velt-race in the log path stays.
        string text = VeltRace.Platform.MessageBox.Text([
            "velt-race: the game stopped: IOException in Level.Load: disk full; details in C:\\Users\\p\\AppData\\Roaming\\VeltRace\\logs\\velt-race-1.log",
            "velt-race: no display found.",
            "  ",
        ]);
        Assert.Equal("The game stopped: IOException in Level.Load: disk full; details in C:\\Users\\p\\AppData\\Roaming\\VeltRace\\logs\\velt-race-1.log.\n\nNo display found.", text);
    }

    [Fact]
    public void The_error_stream_passes_everything_on_and_remembers_only_the_games_own_lines()
    {
        using var inner = new StringWriter();
        using var errors = new FailureLines(inner);
        errors.WriteLine("info: Velt Race 0.1.0 (win-x64)");
        // One line arrives in two writes and ends in \r\n, so the pieces must be joined before the
        // line is remembered, and the remembered copy loses the \r that the inner writer still
        // receives.
        errors.Write("velt-race: the content cannot be used: ");
        errors.Write("scenes/Game.json: $: missing\r\n");
        // The program's name must open the line to count; here it comes after another prefix, so
        // the line is passed on but not remembered.
        errors.WriteLine("warning: velt-race: quoted, not ours");
        errors.WriteLine("velt-race: unfinished");

        Assert.Equal("info: Velt Race 0.1.0 (win-x64)\nvelt-race: the content cannot be used: scenes/Game.json: $: missing\r\nwarning: velt-race: quoted, not ours\nvelt-race: unfinished\n",
            inner.ToString().Replace(Environment.NewLine, "\n", StringComparison.Ordinal));
        Assert.Equal(["velt-race: the content cannot be used: scenes/Game.json: $: missing", "velt-race: unfinished"], errors.Lines);
    }

    [Fact]
    public void The_note_left_while_the_window_opens_goes_when_the_library_returns_and_a_left_one_is_said_once_and_kept_as_a_log()
    {
        string logs = Path.Combine(_folder, "logs");
        // Disposing the returned object is what removes the note, so the file can be read only
        // inside this block.
        using (WindowOpeningNote.Opening(logs, 1280, 720))
        {
            string note = File.ReadAllText(Path.Combine(logs, WindowOpeningNote.FileName));
            Assert.Contains("opening a 1280x720 window", note, StringComparison.Ordinal);
            Assert.Contains(Velt.Engine.GameVersion.Banner, note, StringComparison.Ordinal);
        }
        Assert.False(File.Exists(Path.Combine(logs, WindowOpeningNote.FileName)));
        Assert.Null(WindowOpeningNote.Earlier(logs));

        // A process that ended inside the library never got to remove it.
        WindowOpeningNote.Opening(logs, 800, 600);
        // Earlier does more than read: it also turns the note into a log file under a dated name.
        // That is why the folder then holds exactly one file, and why a second call at the end
        // finds nothing to report.
        string? line = WindowOpeningNote.Earlier(logs);

        Assert.NotNull(line);
        Assert.StartsWith("velt-race: the last start ended inside the window library while it opened the window", line, StringComparison.Ordinal);
        string kept = Assert.Single(Directory.GetFiles(logs));
        Assert.Matches(@"velt-race-\d{8}-\d{6}-\d{3}-window\.log$", kept);
        Assert.EndsWith($"details in {kept}", line, StringComparison.Ordinal);
        Assert.Contains("opening a 800x600 window", File.ReadAllText(kept), StringComparison.Ordinal);
        Assert.Null(WindowOpeningNote.Earlier(logs));
    }

    [WindowFact]
    public void A_window_start_after_one_that_died_opening_its_window_says_so_then_plays()
    {
        string settings = Path.Combine(_folder, "settings.json");
        // The note must lie in the folder the game works out from its --settings path, or the
        // started game would not find it.
        string logs = CrashReport.FolderFor(settings);
        WindowOpeningNote.Opening(logs, 1280, 720);
        using var display = XDisplay.Open();

        var (code, _, stderr) = WindowRun.Run(display, TimeSpan.FromMinutes(1), null, "--frames", "5", "--settings", settings);

        Assert.True(code == 0, stderr);
        // Single fails on a repeated line as well as on a missing one.
        Assert.Single(stderr.Split('\n'), l => l.StartsWith("velt-race: the last start ended inside the window library", StringComparison.Ordinal));
        // This start got its window: its own note is gone, the earlier one is kept as a log.
        Assert.False(File.Exists(Path.Combine(logs, WindowOpeningNote.FileName)));
        Assert.Single(Directory.GetFiles(logs, "*-window.log"));
    }
}
