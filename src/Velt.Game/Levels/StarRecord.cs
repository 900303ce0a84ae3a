using Velt.Engine;

namespace GameAssets.Scripts.Level;

/// <summary>The three things a race can earn a star for; a level keeps every one it has earned.</summary>
[Flags]
public enum StarGoals
{
    None = 0,
    /// <summary>The race was won.</summary>
    Win = 1,
    /// <summary>Won without being knocked down or stunned.</summary>
    Clean = 2,
    /// <summary>Won within the level's star time.</summary>
    Fast = 4,
    All = Win | Clean | Fast,
}

/// <summary>
/// The stars each level has earned, kept in the stored settings as "stars_N" (N the level counted
/// over all chapters from 1), each the set of goals reached in any race of that level. A stored
/// value no real game can write (other bits, stars without the win, stars on a level never reached)
/// is not trusted: it reads as none, with a warning, and stays in the file until a race replaces it.
/// </summary>
public sealed class StarRecord : DataAsset
{
    public const string KeyPrefix = "stars_";
    public const int PerLevel = 3;

    [Authored, Required] private ChapterBook chapters = null!;
    private StarGoals[] best = [];

    public ChapterBook Chapters => chapters;

    public static string KeyOf(int flatIndex) => KeyPrefix + (flatIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The number of goals in a set.</summary>
    public static int Count(StarGoals goals) => System.Numerics.BitOperations.PopCount((uint)(goals & StarGoals.All));

    /// <summary>What the races run so far earned on a level.</summary>
    public StarGoals Best(int flatIndex) => flatIndex >= 0 && flatIndex < best.Length ? best[flatIndex] : StarGoals.None;

    /// <summary>Stars earned over the chapter's levels.</summary>
    public int ChapterStars(int chapter)
    {
        var levels = chapters.Levels;
        if (chapter < 0 || chapter >= levels.Chapters.Count) return 0;
        int first = levels.FirstIndexOf(chapter), total = 0;
        for (int i = 0; i < levels.Chapters[chapter].Levels.Count; i++) total += Count(Best(first + i));
        return total;
    }

    /// <summary>Stars a chapter can give.</summary>
    public int ChapterMaximum(int chapter)
    {
        var levels = chapters.Levels;
        return chapter < 0 || chapter >= levels.Chapters.Count ? 0 : PerLevel * levels.Chapters[chapter].Levels.Count;
    }

    /// <summary>The goals a race reached: nothing without a win.</summary>
    public StarGoals Judge(int flatIndex, bool won, int knockDowns, double seconds)
    {
        if (!won) return StarGoals.None;
        var goals = StarGoals.Win;
        if (knockDowns == 0) goals |= StarGoals.Clean;
        float limit = chapters.StarSeconds(flatIndex);
        if (limit > 0 && seconds <= limit) goals |= StarGoals.Fast;
        return goals;
    }

    /// <summary>Adds a race's goals to the level's and stores the set when it grew; returns the goals that are new.</summary>
    public StarGoals Record(int flatIndex, StarGoals earned)
    {
        if (flatIndex < 0 || flatIndex >= best.Length) return StarGoals.None;
        earned &= StarGoals.All;
        var added = earned & ~best[flatIndex];
        if (added == StarGoals.None) return added;
        best[flatIndex] |= earned;
        Runtime.Settings.SetInt(KeyOf(flatIndex), (int)best[flatIndex]);
        return added;
    }

    protected override void OnEnabled()
    {
        var levels = chapters.Levels;
        best = new StarGoals[levels.TotalLevelCount];
        var settings = Runtime.Settings;
        for (int i = 0; i < best.Length; i++)
        {
            string key = KeyOf(i);
            if (!settings.HasKey(key)) continue;
            int stored = settings.GetInt(key);
            string? problem = stored switch
            {
                0 => null,
                < 0 or > (int)StarGoals.All => "is not a set of the three stars",
                _ when (stored & (int)StarGoals.Win) == 0 => "has stars without the win",
                _ when !levels.IsUnlocked(i) => "is for a level not reached yet",
                _ => null,
            };
            if (problem is null)
            {
                best[i] = (StarGoals)stored;
                continue;
            }
            Runtime.Log.Warning($"The stored stars \"{key}\" = {stored} {problem}; they read as none.", this);
        }
    }
}
