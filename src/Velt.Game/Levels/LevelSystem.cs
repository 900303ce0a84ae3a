using Tessera;
using Velt.Engine;
using VeltFramework.Game.LevelSystem;

/// <summary>
/// The levels, grouped in chapters, and the player's position among them: chapter, level within
/// the chapter and a virtual level that counts levels played and never wraps. The position is
/// restored from the stored settings when the asset is loaded and written back on every change;
/// each setter stores the value as given and holds it clamped. An operation that moves several of
/// the three writes them in one batch, so the file never holds half a move. After the last level of
/// the last chapter play continues at the restart point.
/// </summary>
public class LevelSystem : DataAsset
{
    private const string levelKey = "level";
    private const string chapterKey = "chapter";
    private const string virtualLevel = "virtualLevel";

    [Authored, Required] private SubLevel[] levels = [];
    [Authored, Required] private GameEventBase onLevelsReset = null!;
    [Authored, Required] private GameEventBase onChapterReset = null!;
    [Authored, Required] private IntGameEvent onLevelPassed = null!;
    [Authored, Required] private IntGameEvent onChapterPassed = null!;
    [Authored] private int restartChapterIndex;
    [Authored] private int restartLevelIndex;

    private int currentLevelIndexInChapter;
    private int currentChapterIndex;
    private int virtualLevelIndexForUI;

    /// <summary>The chapters, in playing order.</summary>
    public IReadOnlyList<SubLevel> Chapters => levels;

    /// <summary>The level at the position.</summary>
    public Level Current => levels[currentChapterIndex].Levels[currentLevelIndexInChapter];

    public virtual int LevelCountInChapter => levels[currentChapterIndex].Levels.Count;

    public virtual int CurrentChapterIndex
    {
        get => currentChapterIndex;
        private set
        {
            currentChapterIndex = Bound(value, levels.Length);
            // Keeps Current naming a level when the chapter changes alone (ResetChapter); the
            // stored "level" is left as it was given.
            if (levels.Length > 0) currentLevelIndexInChapter = Bound(currentLevelIndexInChapter, LevelCountInChapter);
            Runtime.Settings.SetInt(chapterKey, value);
        }
    }

    public virtual int CurrentLevelIndexInChapter
    {
        get => currentLevelIndexInChapter;
        private set
        {
            currentLevelIndexInChapter = Bound(value, levels.Length > 0 ? LevelCountInChapter : 0);
            Runtime.Settings.SetInt(levelKey, value);
        }
    }

    public int VirtualLevelIndexForUI
    {
        get => virtualLevelIndexForUI;
        private set
        {
            virtualLevelIndexForUI = value;
            Runtime.Settings.SetInt(virtualLevel, value);
        }
    }

    /// <summary>The flattened level index: the levels of the earlier chapters plus the level in this one.</summary>
    public virtual int CurrentLevelIndex => FirstIndexOf(currentChapterIndex) + currentLevelIndexInChapter;

    public int TotalLevelCount
    {
        get
        {
            int total = 0;
            foreach (var chapter in levels) total += chapter.Levels.Count;
            return total;
        }
    }

    /// <summary>The chapter and the level within it of a flattened index; (-1, -1) for an index of no level.</summary>
    public (int Chapter, int Level) Locate(int flatIndex)
    {
        if (flatIndex < 0) return (-1, -1);
        for (int c = 0; c < levels.Length; c++)
        {
            int count = levels[c].Levels.Count;
            if (flatIndex < count) return (c, flatIndex);
            flatIndex -= count;
        }
        return (-1, -1);
    }

    /// <summary>The flattened index of the first level of <paramref name="chapter"/>.</summary>
    public int FirstIndexOf(int chapter)
    {
        int index = 0;
        for (int c = 0; c < chapter && c < levels.Length; c++) index += levels[c].Levels.Count;
        return index;
    }

    /// <summary>The level at a flattened index, or null for an index of no level.</summary>
    public Level? LevelAt(int flatIndex)
    {
        var (c, l) = Locate(flatIndex);
        return c < 0 ? null : levels[c].Levels[l];
    }

    /// <summary>
    /// Whether the player has been past the last level and come round to the restart point: the
    /// virtual level, which never wraps, then counts at least every level once.
    /// </summary>
    public bool HasWrapped => virtualLevelIndexForUI >= TotalLevelCount;

    /// <summary>Levels the player may play: those up to the position, or all of them once play has come round.</summary>
    public bool IsUnlocked(int flatIndex) => flatIndex >= 0 && flatIndex < TotalLevelCount && (HasWrapped || flatIndex <= CurrentLevelIndex);

    /// <summary>Levels already won on the way to the position (every level once play has come round).</summary>
    public bool IsPassed(int flatIndex) => flatIndex >= 0 && flatIndex < TotalLevelCount && (HasWrapped || flatIndex < CurrentLevelIndex);

    protected override void OnEnabled()
    {
        var settings = Runtime.Settings;
        using var batch = settings.Batch();
        CurrentChapterIndex = settings.GetInt(chapterKey);
        CurrentLevelIndexInChapter = settings.GetInt(levelKey);
        VirtualLevelIndexForUI = settings.GetInt(virtualLevel);
    }

    public void ProceedToNextLevel()
    {
        using var batch = Runtime.Settings.Batch();
        if (CurrentLevelIndexInChapter == LevelCountInChapter - 1)
        {
            if (CurrentChapterIndex == levels.Length - 1)
            {
                CurrentChapterIndex = restartChapterIndex;
                CurrentLevelIndexInChapter = restartLevelIndex;
            }
            else
            {
                CurrentChapterIndex = CurrentChapterIndex + 1;
                CurrentLevelIndexInChapter = 0;
            }
            onLevelPassed.Raise(CurrentLevelIndexInChapter);
            onChapterPassed.Raise(CurrentChapterIndex);
        }
        else
        {
            CurrentLevelIndexInChapter = CurrentLevelIndexInChapter + 1;
            onLevelPassed.Raise(CurrentLevelIndexInChapter);
        }
        // Counting stops at the top rather than wrapping to a negative level.
        VirtualLevelIndexForUI = virtualLevelIndexForUI == int.MaxValue ? int.MaxValue : virtualLevelIndexForUI + 1;
    }

    public void ProceedToPreviousLevel()
    {
        using var batch = Runtime.Settings.Batch();
        if (CurrentLevelIndexInChapter != 0)
        {
            CurrentLevelIndexInChapter = CurrentLevelIndexInChapter - 1;
        }
        else if (CurrentChapterIndex != 0)
        {
            CurrentChapterIndex = CurrentChapterIndex - 1;
            CurrentLevelIndexInChapter = LevelCountInChapter - 1;
        }
        else
        {
            CurrentChapterIndex = restartChapterIndex;
            CurrentLevelIndexInChapter = restartLevelIndex;
        }
        VirtualLevelIndexForUI = virtualLevelIndexForUI == int.MinValue ? int.MinValue : virtualLevelIndexForUI - 1;
    }

    public void SetLevel(int chapter, int level)
    {
        using var batch = Runtime.Settings.Batch();
        CurrentChapterIndex = chapter;
        CurrentLevelIndexInChapter = level;
        SetVirtualLevel();
    }

    public void ResetLevel()
    {
        using (Runtime.Settings.Batch())
        {
            CurrentLevelIndexInChapter = 0;
            VirtualLevelIndexForUI = 0;
        }
        onLevelsReset.Raise();
    }

    public void ResetChapter()
    {
        CurrentChapterIndex = 0;
        onChapterReset.Raise();
    }

    private void SetVirtualLevel() => VirtualLevelIndexForUI = CurrentLevelIndex;

    private static int Bound(int value, int count) => value < 0 ? 0 : value >= count ? Math.Max(0, count - 1) : value;

    /// <summary>One chapter: its levels in playing order.</summary>
    public sealed class SubLevel
    {
        [Authored, Required] private Level[] levels = [];

        public SubLevel() { }

        public SubLevel(params Level[] levels) => this.levels = levels;

        public IReadOnlyList<Level> Levels => levels;
    }
}
