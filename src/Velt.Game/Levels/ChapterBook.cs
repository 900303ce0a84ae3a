using Velt.Engine;

namespace GameAssets.Scripts.Level;

/// <summary>What the map says of one chapter: its name, a line about it, its road and colour, and the star time of each of its levels.</summary>
public sealed class ChapterInfo
{
    public string Name = string.Empty;

    /// <summary>One line: what the chapter is like and what it brings.</summary>
    public string Description = string.Empty;

    /// <summary>The road surface's texture, shown on the chapter's card.</summary>
    [TextureName]
    public string? Road;

    /// <summary>The chapter's colour on the map.</summary>
    public ColorRgba Color = ColorRgba.White;

    /// <summary>Per level of the chapter, in order: the race time in seconds within which a win earns the third star.</summary>
    public float[] StarSeconds = [];
}

/// <summary>
/// The chapters as the map shows them, one entry per chapter of the <see cref="LevelSystem"/>: a
/// name, a description, a road and a colour, and the star times of their levels. Designers tune
/// the star times here, away from the level scenes.
/// </summary>
public sealed class ChapterBook : DataAsset, ICheckedAsset
{
    [Authored, Required] private LevelSystem levelSystem = null!;
    [Authored] private ChapterInfo[] chapters = [];

    public LevelSystem Levels => levelSystem;

    public IReadOnlyList<ChapterInfo> Chapters => chapters;

    /// <summary>The chapter's entry, or null past the authored ones.</summary>
    public ChapterInfo? Chapter(int index) => index >= 0 && index < chapters.Length ? chapters[index] : null;

    /// <summary>The star time of a level by its flattened index; 0 when none is set.</summary>
    public float StarSeconds(int flatIndex)
    {
        var (c, l) = levelSystem.Locate(flatIndex);
        return Chapter(c) is { } chapter && l < chapter.StarSeconds.Length ? chapter.StarSeconds[l] : 0f;
    }

    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content)
    {
        // Entries past the level system's chapters are never shown; a chapter without one would have no name.
        int authored = levelSystem?.Chapters.Count ?? 0;
        if (chapters.Length < authored)
            yield return (nameof(chapters), $"{chapters.Length} chapters, and the level system has {authored}: chapter {chapters.Length + 1} has no name");
        for (int c = 0; c < chapters.Length; c++)
        {
            var chapter = chapters[c];
            string at = $"{nameof(chapters)}[{c}]";
            if (chapter is null)
            {
                yield return (at, "a chapter is needed here");
                continue;
            }
            if (string.IsNullOrWhiteSpace(chapter.Name)) yield return ($"{at}.{nameof(ChapterInfo.Name)}", "the chapter has no name");
            if (string.IsNullOrWhiteSpace(chapter.Description)) yield return ($"{at}.{nameof(ChapterInfo.Description)}", "the chapter has no description");
            int levels = c < authored ? levelSystem!.Chapters[c].Levels.Count : chapter.StarSeconds.Length;
            if (chapter.StarSeconds.Length < levels)
                yield return ($"{at}.{nameof(ChapterInfo.StarSeconds)}", $"{chapter.StarSeconds.Length} star times for a chapter of {levels} levels: level {chapter.StarSeconds.Length + 1} has none");
            for (int l = 0; l < chapter.StarSeconds.Length; l++)
            {
                float s = chapter.StarSeconds[l];
                if (!float.IsFinite(s) || s <= 0) yield return ($"{at}.{nameof(ChapterInfo.StarSeconds)}[{l}]", $"a star time must be a positive number of seconds, not {s}");
            }
        }
    }
}
