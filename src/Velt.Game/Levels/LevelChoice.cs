using Velt.Engine;

namespace GameAssets.Scripts.Level;

/// <summary>What a race is played as.</summary>
public enum RaceKind
{
    /// <summary>The level at the player's position; a win moves the position on.</summary>
    Progress,
    /// <summary>A level already passed, played again from the map: it pays and earns stars and a best run, and never moves the position.</summary>
    Replay,
    /// <summary>The race of the day: a level and a seed chosen by the date.</summary>
    Daily,
}

/// <summary>
/// Which level the next game scene plays and as what: the player's position, a level chosen again
/// on the map, or the race of the day. It lives in memory only, so a new start of the game plays the
/// position again; it never touches "level", "chapter" or "virtualLevel". It also carries the wish
/// to open the map when the next game scene starts (the way back from a result to the map).
/// </summary>
public sealed class LevelChoice : DataAsset
{
    [Authored, Required] private LevelSystem levelSystem = null!;
    private int chosenIndex;
    private int dailySeed;
    private bool mapRequested;

    public LevelSystem Levels => levelSystem;

    public RaceKind Kind { get; private set; }

    /// <summary>The flattened index of the level the game scene plays.</summary>
    public int LevelIndex => Kind == RaceKind.Progress ? levelSystem.CurrentLevelIndex : chosenIndex;

    /// <summary>The level asset of <see cref="LevelIndex"/>.</summary>
    public VeltFramework.Game.LevelSystem.Level? Level => Kind == RaceKind.Progress ? levelSystem.Current : levelSystem.LevelAt(chosenIndex);

    /// <summary>The seed the race of the day plays with; 0 for other races.</summary>
    public int DailySeed => Kind == RaceKind.Daily ? dailySeed : 0;

    /// <summary>Whether the map opens when the game scene next starts.</summary>
    public bool MapRequested => mapRequested;

    protected override void OnEnabled()
    {
        // The race of the day starts from its own seed, before the game scene draws anything.
        Runtime.Scenes.SceneLoading += name =>
        {
            if (Kind == RaceKind.Daily && name == LevelLoader.GameSceneName) Runtime.Random.Reseed(dailySeed);
        };
    }

    /// <summary>Plays the position from now on.</summary>
    public void PlayProgress() => Kind = RaceKind.Progress;

    /// <summary>
    /// Plays the level at <paramref name="flatIndex"/>: the position itself when it is that level,
    /// else a replay of it when it is unlocked. A locked level is refused (false).
    /// </summary>
    public bool Choose(int flatIndex)
    {
        if (flatIndex == levelSystem.CurrentLevelIndex)
        {
            Kind = RaceKind.Progress;
            return true;
        }
        if (!levelSystem.IsUnlocked(flatIndex)) return false;
        Kind = RaceKind.Replay;
        chosenIndex = flatIndex;
        return true;
    }

    /// <summary>Plays the race of the day on <paramref name="flatIndex"/> with <paramref name="seed"/>.</summary>
    public void ChooseDaily(int flatIndex, int seed)
    {
        Kind = RaceKind.Daily;
        chosenIndex = Math.Clamp(flatIndex, 0, Math.Max(0, levelSystem.TotalLevelCount - 1));
        dailySeed = seed;
    }

    /// <summary>Opens the map when the game scene next starts.</summary>
    public void RequestMap() => mapRequested = true;

    /// <summary>Whether the map was asked for; asking answers it.</summary>
    public bool TakeMapRequest()
    {
        bool asked = mapRequested;
        mapRequested = false;
        return asked;
    }

    /// <summary>The choice as numbers, for a recording to start from (kind, level, seed).</summary>
    public (int Kind, int Level, int Seed) Save() => ((int)Kind, chosenIndex, dailySeed);

    /// <summary>Puts back a choice saved with <see cref="Save"/>; numbers of no choice play the position.</summary>
    public void Restore(int kind, int level, int seed)
    {
        Kind = kind is >= 0 and <= (int)RaceKind.Daily ? (RaceKind)kind : RaceKind.Progress;
        chosenIndex = Math.Clamp(level, 0, Math.Max(0, levelSystem.TotalLevelCount - 1));
        dailySeed = seed;
        mapRequested = false;
    }
}
