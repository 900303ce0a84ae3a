/*
 * Checks how the level system moves through chapters and levels, what it stores and which events
 * it raises. Make writes an optional stored position, builds chapters of the sizes in a layout
 * string, logs the four events as text and adds the system to the runtime. Tests then step, set or
 * reset the position and compare the held position, the stored one and the log. The held and
 * stored positions are compared separately, because a stored value out of range is bounded only
 * when it is used.
 */
using GameAssets.Scripts.Level;
using R3;
using Tessera;
using Velt.Engine;

namespace Velt.Game.Tests.Levels;

public sealed class LevelSystemTests : IDisposable
{
    private readonly List<string> _events = [];
    private EngineRuntime _rt = new();
    private GameLevel[][] _chapters = [];
    private string? _settingsDir;

    public void Dispose()
    {
        // The runtime is disposed before the directory that holds its settings file is deleted.
        _rt.Dispose();
        if (_settingsDir is not null) Directory.Delete(_settingsDir, recursive: true);
    }

    /// <summary>Starts over with the stored settings in a real file; returns its path.</summary>
    private string UseSettingsFile()
    {
        // Has to be called before Make, which writes to the settings of whichever runtime is
        // current and adds the system to it.
        _settingsDir = Directory.CreateTempSubdirectory("velt-levels-").FullName;
        string path = Path.Combine(_settingsDir, "settings.json");
        _rt = new EngineRuntime(new EngineOptions { SettingsPath = path });
        return path;
    }

    private static (int, int, int) OnDisk(string path)
    {
        // Opens the path with a new reader instead of asking the runtime, so the values are those
        // in the file, not those in memory.
        var file = new StoredSettings(path);
        return (file.GetInt("chapter"), file.GetInt("level"), file.GetInt("virtualLevel"));
    }

    /// <summary>A level system of chapters of the given sizes ("3,2"), restored from the given stored position.</summary>
    private GameLevelSystem Make(string layout, int restartChapter = 0, int restartLevel = 0, (int c, int l, int v)? stored = null)
    {
        // Null does not match, so a first run leaves the settings without a position.
        if (stored is var (c, l, v))
        {
            _rt.Settings.SetInt("chapter", c);
            _rt.Settings.SetInt("level", l);
            _rt.Settings.SetInt("virtualLevel", v);
        }
        var passed = new IntGameEvent();
        var chapterPassed = new IntGameEvent();
        var levelsReset = new GameEvent();
        var chapterReset = new GameEvent();
        // The argument is the new level within its chapter, and for the chapter event the new
        // chapter: from (0, 2) to (1, 0) the log reads "passed(0) chapter(1)".
        passed.Values.Subscribe(x => _events.Add($"passed({x})"));
        chapterPassed.Values.Subscribe(x => _events.Add($"chapter({x})"));
        levelsReset.AsObservable().Subscribe(_ => _events.Add("levelsReset"));
        chapterReset.AsObservable().Subscribe(_ => _events.Add("chapterReset"));
        _chapters = layout.Split(',')
            .Select((n, ci) => Enumerable.Range(0, int.Parse(n)).Select(li => new GameLevel { Name = $"c{ci}l{li}" }).ToArray())
            .ToArray();
        var system = new GameLevelSystem()
            .With("levels", _chapters.Select(ls => new LevelSystem.SubLevel(ls)).ToArray())
            .With("onLevelPassed", passed)
            .With("onChapterPassed", chapterPassed)
            .With("onLevelsReset", levelsReset)
            .With("onChapterReset", chapterReset)
            .With("restartChapterIndex", restartChapter)
            .With("restartLevelIndex", restartLevel);
        return _rt.Assets.Add(system);
    }

    private static (int, int, int) Position(LevelSystem s) => (s.CurrentChapterIndex, s.CurrentLevelIndexInChapter, s.VirtualLevelIndexForUI);

    private (int, int, int) Stored() => (_rt.Settings.GetInt("chapter"), _rt.Settings.GetInt("level"), _rt.Settings.GetInt("virtualLevel"));

    /// <summary>
    /// The columns are the layout, the starting chapter, level and virtual level, the operations,
    /// the position held, the position stored, and the events. "set 1 7" holds level 1, the last of
    /// chapter 1, but stores 7. Steps back raise no event, and a step back from the first level
    /// ends at (0, 1) with virtual level -1. Resetting the chapter alone keeps the stored level and
    /// the virtual level.
    /// </summary>
    [Theory]
    // Chapters of 3 and 2 levels, restart at (0, 1).
    [InlineData("3,2", 0, 0, 0, "next", 0, 1, 1, 0, 1, 1, "passed(1)")]
    [InlineData("3,2", 0, 1, 1, "next", 0, 2, 2, 0, 2, 2, "passed(2)")]
    [InlineData("3,2", 0, 2, 2, "next", 1, 0, 3, 1, 0, 3, "passed(0) chapter(1)")]
    [InlineData("3,2", 1, 1, 4, "next", 0, 1, 5, 0, 1, 5, "passed(1) chapter(0)")]
    [InlineData("3,2", 1, 0, 3, "previous", 0, 2, 2, 0, 2, 2, "")]
    [InlineData("3,2", 0, 0, 0, "previous", 0, 1, -1, 0, 1, -1, "")]
    [InlineData("3,2", 0, 0, 0, "set 1 7", 1, 1, 4, 1, 7, 4, "")]
    [InlineData("3,2", 1, 1, 4, "set -2 0", 0, 0, 0, -2, 0, 0, "")]
    [InlineData("3,2", 1, 1, 4, "resetChapter resetLevel", 0, 0, 0, 0, 0, 0, "chapterReset levelsReset")]
    [InlineData("3,2", 1, 1, 4, "resetLevel resetChapter", 0, 0, 0, 0, 0, 0, "levelsReset chapterReset")]
    // A single chapter whose restart point is its first level.
    [InlineData("4", 0, 3, 3, "next", 0, 0, 4, 0, 0, 4, "passed(0) chapter(0)")]
    // The first chapter is shorter than the held level: the level is bounded, its stored value kept.
    [InlineData("2,5", 1, 4, 6, "resetChapter", 0, 1, 6, 0, 4, 6, "chapterReset")]
    public void Operations_move_store_and_announce_the_position(
        string layout, int c, int l, int v, string operations,
        int endC, int endL, int endV, int storedC, int storedL, int storedV, string events)
    {
        // Only the "3,2" rows restart at level 1; the "4" row expects its step past the end to
        // land on level 0.
        int restartLevel = layout == "3,2" ? 1 : 0;
        var system = Make(layout, 0, restartLevel, (c, l, v));
        Assert.Equal((c, l, v), Position(system));
        var words = operations.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            switch (words[i])
            {
                case "next": system.ProceedToNextLevel(); break;
                case "previous": system.ProceedToPreviousLevel(); break;
                case "resetChapter": system.ResetChapter(); break;
                case "resetLevel": system.ResetLevel(); break;
                // Takes the next two words and moves the index past them. Arguments are evaluated
                // from left to right, so the first is the chapter and the second the level.
                case "set": system.SetLevel(int.Parse(words[++i]), int.Parse(words[++i])); break;
                // A mistyped operation in a row fails the test instead of being skipped.
                default: throw new ArgumentException(words[i], nameof(operations));
            }
        }
        Assert.Equal((endC, endL, endV), Position(system));
        Assert.Equal((storedC, storedL, storedV), Stored());
        Assert.Equal(events, string.Join(' ', _events));
        // Uses the bounded indices, so the current level is a real one even when the stored
        // position is out of range.
        Assert.Same(_chapters[endC][endL], system.Current);
    }

    /// <summary>
    /// The chapter is bounded first, then the level by that chapter: (9, 9) in "3,2" gives chapter
    /// 1 and its last level, 1. In "2,5" level 4 of chapter 1 stands, although chapter 0 has only
    /// two levels. The virtual level 17 has no such bound.
    /// </summary>
    [Theory]
    [InlineData("3,2", 1, 1, 1, 1)]
    [InlineData("3,2", 9, 9, 1, 1)]
    [InlineData("3,2", -3, -3, 0, 0)]
    [InlineData("2,5", 1, 4, 1, 4)]
    public void Restoring_bounds_the_level_by_its_own_chapter_and_keeps_the_stored_values(string layout, int storedC, int storedL, int c, int l)
    {
        var system = Make(layout, stored: (storedC, storedL, 17));
        Assert.Equal((c, l, 17), Position(system));
        Assert.Equal((storedC, storedL, 17), Stored());
    }

    [Fact]
    public void A_first_run_starts_at_the_beginning()
    {
        // With nothing stored, the three indices start at zero.
        var system = Make("3,2");
        Assert.Equal((0, 0, 0), Position(system));
        Assert.Same(_chapters[0][0], system.Current);
    }

    /// <summary>
    /// In "5,3,4", chapter 1, level 2 is 5 + 2 = 7, and chapter 2, level 0 is 5 + 3 = 8, out of 12
    /// in total.
    /// </summary>
    [Theory]
    [InlineData("3,2", 1, 1, 4, 5)]
    [InlineData("5,3,4", 1, 2, 7, 12)]
    [InlineData("5,3,4", 2, 0, 8, 12)]
    public void The_flattened_index_counts_the_levels_of_the_earlier_chapters(string layout, int c, int l, int index, int total)
    {
        var system = Make(layout, stored: (c, l, 0));
        Assert.Equal(index, system.CurrentLevelIndex);
        Assert.Equal(total, system.TotalLevelCount);
        Assert.Equal(_chapters[c].Length, system.LevelCountInChapter);
    }

    [Fact]
    public void Listeners_of_the_passed_events_still_read_the_old_virtual_index()
    {
        // The last level of chapter 0, so that a single step raises both passed events.
        var system = Make("3,2", 0, 1, (0, 2, 2));
        var seen = new List<int>();
        ((IntGameEvent)Authoring.Read(system, "onLevelPassed")!).Values.Subscribe(_ => seen.Add(system.VirtualLevelIndexForUI));
        ((IntGameEvent)Authoring.Read(system, "onChapterPassed")!).Values.Subscribe(_ => seen.Add(_rt.Settings.GetInt("virtualLevel")));
        system.ProceedToNextLevel();
        // Both listeners see 2, one from the system and one from the settings, although the step
        // ends at 3: the virtual level moves only after the events.
        Assert.Equal([2, 2], seen);
    }

    [Theory]
    [InlineData(0, 1, 1)] // within the chapter: level and virtual level
    [InlineData(0, 2, 2)] // into the next chapter: all three
    [InlineData(1, 1, 4)] // past the last level, to the restart point
    public void A_step_forward_reaches_the_file_in_one_write(int c, int l, int v)
    {
        // Comes before Make, so that the starting position is written to this file.
        string path = UseSettingsFile();
        var system = Make("3,2", 0, 1, (c, l, v));
        // Reads the file from within the event, in the middle of the step.
        var midway = new List<(int, int, int)>();
        ((IntGameEvent)Authoring.Read(system, "onLevelPassed")!).Values.Subscribe(_ => midway.Add(OnDisk(path)));

        system.ProceedToNextLevel();

        // Until the step is whole the file holds the position before it, never a mix.
        Assert.Equal([(c, l, v)], midway);
        // The write is complete when the call returns; no frame or disposal is needed for it.
        Assert.Equal(Position(system), OnDisk(path));
        // No other file may be left beside the settings after the step.
        Assert.Equal(["settings.json"], Directory.GetFiles(_settingsDir!).Select(Path.GetFileName));
    }

    /// <summary>
    /// The row from MaxValue - 1 still counts up by one and the row from MaxValue stays put. The -5
    /// row shows that negative values count down as usual.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, "next", int.MaxValue)]
    [InlineData(int.MaxValue - 1, "next", int.MaxValue)]
    [InlineData(int.MinValue, "previous", int.MinValue)]
    [InlineData(-5, "previous", -6)]
    public void The_virtual_level_stops_at_the_ends_of_the_integer_instead_of_wrapping(int stored, string operation, int expected)
    {
        // Level 1 of the first chapter has a neighbour on both sides, so either step stays within
        // the chapter and only the virtual level meets a limit.
        var system = Make("3,2", stored: (0, 1, stored));
        if (operation == "next") system.ProceedToNextLevel();
        else system.ProceedToPreviousLevel();
        Assert.Equal(expected, system.VirtualLevelIndexForUI);
        Assert.Equal(expected, _rt.Settings.GetInt("virtualLevel"));
    }
}
