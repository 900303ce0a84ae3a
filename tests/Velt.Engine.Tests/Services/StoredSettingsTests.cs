/*
 * Checks how integer settings reach a JSON file and come back: failed writes, batches, hand-edited
 * text and leftover temporary files. Tests change settings through one StoredSettings and compare
 * its memory with the file, which OnDisk reads through a second instance. Write faults come from a
 * FaultyFolder mount or from a path that cannot exist; the other tests work in a temporary folder
 * made for the test instance and deleted on dispose.
 */
using System.Text;

namespace Velt.Engine.Tests.Services;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A new instance has no memory of earlier changes, so its values can only come from the file.
    /// </summary>
    private static Dictionary<string, int> OnDisk(string path) => new StoredSettings(path).Values.ToDictionary();

    [FaultyFolderTheory]
    [InlineData("read-only folder")]
    [InlineData("full disk")]
    public void A_failed_write_keeps_the_values_in_memory_says_so_once_leaves_no_temporary_file_and_is_retried(string fault)
    {
        using var folder = fault == "full disk" ? FaultyFolder.Full() : FaultyFolder.ReadOnly();
        string path = Path.Combine(folder.Path, "settings.json");
        var log = new Logger();
        var warnings = new List<string>();
        log.AddSink(e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });
        var settings = new StoredSettings(path, log);
        var reported = new List<string>();
        settings.WriteFailed += reported.Add;

        // Both changes attempt a write and both fail, yet the event and the log carry one report
        // between them.
        settings.SetInt("level", 3);
        settings.SetInt("virtualLevel", 3);

        Assert.Equal(3, settings.GetInt("level"));
        Assert.Single(reported);
        Assert.Single(warnings);
        Assert.Contains(path, warnings[0], StringComparison.Ordinal);
        Assert.NotNull(settings.WriteProblem);
        // The pattern also matches names with a suffix after settings.json, so a leftover
        // temporary file would show, while the filler of the full disk does not count.
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.json*"));

        // Room again: the next change writes everything held in memory.
        if (fault == "full disk") File.Delete(Path.Combine(folder.Path, "filler"));
        else Assert.Equal(0, FaultyFolder.Run("mount", "-o", "remount,rw", folder.Path));
        // Only chapter changes here, but level and virtualLevel must reach the file with it, since
        // their own writes failed.
        settings.SetInt("chapter", 1);

        Assert.Null(settings.WriteProblem);
        Assert.Equal(new Dictionary<string, int> { ["chapter"] = 1, ["level"] = 3, ["virtualLevel"] = 3 }, OnDisk(path));
        Assert.Single(reported);
    }

    [Fact]
    public void A_path_under_a_file_fails_to_write_without_ending_the_game()
    {
        // A regular file stands where the folder should be, so the write fails without a mount or
        // root, and this can be a plain fact.
        string file = Path.Combine(_dir, "plain");
        File.WriteAllText(file, "x");
        var settings = new StoredSettings(Path.Combine(file, "settings.json"));

        settings.SetInt("level", 1);

        Assert.Equal(1, settings.GetInt("level"));
        Assert.NotNull(settings.WriteProblem);
    }

    [Fact]
    public void A_batch_writes_its_changes_once_when_it_ends_and_batches_nest()
    {
        string path = Path.Combine(_dir, "settings.json");
        var settings = new StoredSettings(path);
        settings.SetInt("level", 1);

        using (settings.Batch())
        {
            settings.SetInt("level", 2);
            // The inner batch ends here while the outer one is open, so nothing may be written
            // yet: the file still holds level 1 alone.
            using (settings.Batch()) settings.SetInt("chapter", 1);
            Assert.Equal(1, settings.GetInt("chapter"));
            Assert.Equal(new Dictionary<string, int> { ["level"] = 1 }, OnDisk(path));
            settings.SetInt("virtualLevel", 2);
        }

        Assert.Equal(new Dictionary<string, int> { ["chapter"] = 1, ["level"] = 2, ["virtualLevel"] = 2 }, OnDisk(path));
    }

    [Theory]
    [InlineData("byte order mark", "\uFEFF{\"level\": 4, \"sound-enabled\": 1}")]
    [InlineData("trailing comma", "{\"level\": 4, \"sound-enabled\": 1,}")]
    [InlineData("comments", "// my progress\n{\"level\": 4, /* muted */ \"sound-enabled\": 1}")]
    public void A_hand_edited_file_is_read_as_it_is_meant(string edit, string text)
    {
        // The label only names the case in the test output.
        _ = edit;
        string path = Path.Combine(_dir, "settings.json");
        // This encoding adds no byte order mark of its own, so only the case whose text starts
        // with one has it.
        File.WriteAllText(path, text, new UTF8Encoding(false));

        var settings = new StoredSettings(path);

        Assert.Equal(4, settings.GetInt("level"));
        Assert.Equal(1, settings.GetInt("sound-enabled"));
        Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Temporary_files_of_runs_that_ended_are_removed_at_start_up()
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, "{\"level\": 2}");
        File.WriteAllText(path + ".tmp-2147483646", "{\"lev");        // a killed run
        File.WriteAllText(path + ".tmp-" + Environment.ProcessId, "{"); // this process, before a restart
        File.WriteAllText(path + ".tmp-1", "{");                        // a process that still runs: it may be writing

        var settings = new StoredSettings(path);

        Assert.Equal(2, settings.GetInt("level"));
        // GetFiles promises no order, hence the ordinal sort before comparing.
        Assert.Equal(["settings.json", "settings.json.tmp-1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
