using GameAssets.Scripts.Level;

namespace VeltRace.Replays;

/// <summary>
/// What a recorded race was played as (the position, a level again from the map, the race of the
/// day), kept among the settings a recording starts from under keys no stored settings file holds,
/// so a replay plays the same level with the same seed. Absent keys mean the position, as in every
/// replay recorded before races could be chosen.
/// </summary>
internal static class RaceChoiceKeys
{
    public const string Kind = "~race-kind";
    public const string Level = "~race-level";
    public const string Seed = "~race-seed";

    public static void Write(Dictionary<string, int> settings, LevelChoice? choice)
    {
        if (choice is null || choice.Kind == RaceKind.Progress) return;
        var (kind, level, seed) = choice.Save();
        settings[Kind] = kind;
        settings[Level] = level;
        settings[Seed] = seed;
    }

    /// <summary>The kind of race a recording was, from the settings it starts from.</summary>
    public static RaceKind KindOf(IReadOnlyDictionary<string, int> settings) =>
        settings.TryGetValue(Kind, out int k) && k is >= 0 and <= (int)RaceKind.Daily ? (RaceKind)k : RaceKind.Progress;

    public static int SeedOf(IReadOnlyDictionary<string, int> settings) => settings.TryGetValue(Seed, out int s) ? s : 0;

    /// <summary>Puts the recording's choice back on a session's choice, and takes the keys out of its settings.</summary>
    public static void Restore(IReadOnlyDictionary<string, int> settings, LevelChoice? choice, Velt.Engine.StoredSettings into)
    {
        if (!settings.ContainsKey(Kind)) return;
        choice?.Restore(settings[Kind], settings.TryGetValue(Level, out int l) ? l : 0, SeedOf(settings));
        into.DeleteKey(Kind);
        into.DeleteKey(Level);
        into.DeleteKey(Seed);
    }
}
