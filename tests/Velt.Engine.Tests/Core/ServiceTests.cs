/*
 * Covers stored integer settings, the log, seeded random numbers and queued finger input. xUnit
 * makes a new instance for each test case, so each gets its own temporary directory, which Dispose
 * deletes with its contents. The settings tests prove that a write reached the disk by opening a
 * second StoredSettings on the same path, not by asking the first. The other tests build what they
 * need in memory.
 */
using System.Numerics;
using Velt.Engine;

namespace Velt.Engine.Tests.Core;

public sealed class ServiceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Stored_settings_read_0_for_missing_keys_and_persist_every_write_atomically()
    {
        // The "nested" directory does not exist yet, so it has to be created before settings.json
        // can be written.
        string path = Path.Combine(_dir, "nested", "settings.json");
        var settings = new StoredSettings(path);
        Assert.Equal(0, settings.GetInt("level"));
        settings.SetInt("level", 7);
        settings.SetInt("chapter", -2);
        settings.DeleteKey("chapter");

        var reopened = new StoredSettings(path);
        Assert.Equal(7, reopened.GetInt("level"));
        Assert.False(reopened.HasKey("chapter"));
        // A temporary file left behind by one of the three writes would show up in this list.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json", "('n' is an invalid start of a property name. Expected a '\"' at line 1, byte 3)")]
    [InlineData("{\"level\": \"seven\"}", "($.level: expected a whole number)")]
    [InlineData("{\"level\": {\"nested\": 1}}", "($.level: expected a whole number)")]
    [InlineData("[1, 2]", "($: expected an object of names and whole numbers)")]
    [InlineData("null", "($: expected an object of names and whole numbers)")]
    public void An_unreadable_settings_file_is_moved_aside_with_a_warning_and_play_starts_from_defaults(string content, string reason)
    {
        string path = Path.Combine(_dir, "settings.json");
        File.WriteAllText(path, content);
        var log = new Logger();
        var warnings = new List<string>();
        log.AddSink(e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Message); });

        var settings = new StoredSettings(path, log);
        Assert.Equal(0, settings.GetInt("level"));
        Assert.Contains(reason, Assert.Single(warnings), StringComparison.Ordinal);
        Assert.False(File.Exists(path));
        // The suffix varies, hence the wildcard. The content must survive the move unchanged, so
        // that a damaged file can still be looked into.
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        settings.SetInt("level", 1);
        Assert.Equal(1, new StoredSettings(path).GetInt("level"));
    }

    [Fact]
    public void The_log_writes_nothing_while_switched_off()
    {
        var log = new Logger();
        var seen = new List<LogEntry>();
        log.AddSink(seen.Add);
        log.Warning("one", "ctx");
        log.Enabled = false;
        log.Error("two");
        Assert.Equal([new LogEntry(LogLevel.Warning, "one", "ctx")], seen);
    }

    [Fact]
    public void Random_ranges_include_both_float_ends_exclude_the_integer_top_and_replay_from_a_seed()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        bool sawTop = false, sawBottom = false;
        for (int i = 0; i < 20000; i++)
        {
            int n = a.Range(0, 3);
            // Both generators are drawn from in step: an extra draw on one alone would shift its
            // sequence and break the later comparisons.
            Assert.Equal(n, b.Range(0, 3));
            Assert.InRange(n, 0, 2);
            sawTop |= n == 2;
            sawBottom |= n == 0;
            float f = a.Range(-2.1f, 2.1f);
            Assert.Equal(f, b.Range(-2.1f, 2.1f));
            Assert.InRange(f, -2.1f, 2.1f);
        }
        Assert.True(sawTop && sawBottom);
        // An empty range gives its lower bound, although the top is otherwise excluded.
        Assert.Equal(5, a.Range(5, 5));
        // This range is 2^32 - 1 wide, which does not fit in an int: max - min would wrap round to
        // -1.
        Assert.InRange(a.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void Finger_events_queued_by_a_back_end_are_raised_at_the_start_of_the_next_frame()
    {
        using var rt = new EngineRuntime();
        var seen = new List<string>();
        rt.Input.FingerDown += f => seen.Add($"down {f.Index}");
        rt.Input.FingerUp += f => seen.Add($"up {f.Index}");
        rt.Input.QueueDown(0, new Vector2(3, 4));
        rt.Input.QueueUp(0, Vector2.Zero);
        // Queueing raises nothing by itself; the handlers run inside RunFrame, even for a frame of
        // zero length.
        Assert.Empty(seen);
        rt.RunFrame(0);
        Assert.Equal(["down 0", "up 0"], seen);
        Assert.Equal(0, rt.Input.HeldCount);
    }
}
