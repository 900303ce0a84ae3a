/*
 * Runs make-levels on a private copy of the content, so the repository's own files are read but
 * not written. One test blanks the level scenes, lets the tool write them again and compares the
 * whole folder with the shipped one, byte for byte. The other puts a single mistake into the
 * layouts text, passes it with --layouts, and expects one error line and an untouched folder.
 * RepoContent supplies the copy and the file maps that both comparisons use.
 */
using System.Text;
using Velt.Tools.Levels;

namespace Velt.Tools.Tests;

/// <summary>make-levels on a copy of the shipped content: the layouts give the shipped levels, and a bad layout changes nothing.</summary>
public sealed class MakeLevelsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_layouts_give_the_shipped_levels_byte_for_byte_and_they_pass_the_check()
    {
        string content = RepoContent.CopyTo(Path.Combine(_dir, "content"));
        // Nothing of the shipped levels is left to copy from: each scene is emptied, the progression and hints cut.
        foreach (string scene in Directory.GetFiles(Path.Combine(content, "scenes"), "Level*.json")) File.WriteAllText(scene, """{"scene": "Level", "objects": []}""");
        // A scene past the 24 levels of the layouts: the run has to delete it and say so, and the
        // file list compared below shows that it is gone.
        File.WriteAllText(Path.Combine(content, "scenes", "Level25.json"), """{"scene": "Level25", "objects": []}""");

        var run = ToolRun.Of("make-levels", "--content", content);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("wrote 24 levels in 4 chapters\n", run.Stdout, StringComparison.Ordinal);
        Assert.Contains($"removed {Path.Combine(content, "scenes", "Level25.json")}\n", run.Stdout, StringComparison.Ordinal);
        Assert.Equal(24, run.Stdout.Split('\n').Count(l => l.StartsWith("baked ", StringComparison.Ordinal)));
        var shipped = RepoContent.Files(RepoContent.Folder);
        var made = RepoContent.Files(content);
        // Equal file lists come first, since the loop below looks up made[file] and a missing file
        // would throw there instead of giving a readable message.
        Assert.Equal(shipped.Keys, made.Keys);
        // Comparing spans inside Assert.True lets the failure name the file instead of dumping two
        // byte arrays.
        foreach (var (file, bytes) in shipped) Assert.True(bytes.AsSpan().SequenceEqual(made[file]), $"{file} differs from the shipped one");

        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.Equal(0, VeltRace.Program.Run(["check-content", "--content", content], stdout, stderr));
    }

    /// <summary>
    /// Each case swaps one piece of text for a faulty one and gives the place the tool must report.
    /// Indexes in the paths count from zero: $.levels[1].props[0][2] is the third value of the
    /// first prop of the second level. Chapter numbers differ by place: a level's chapter runs from
    /// 1, while restart.chapter runs from 0 to 3. The last case pins a line and column, so adding
    /// or removing lines above that spot in the layouts means updating it.
    /// </summary>
    [Theory]
    [InlineData("[\"clap\", 1, 22],", "[\"clamp\", 1, 22],", "$.levels[1].props[0][0]: 'clamp' is not a prop kind")]
    [InlineData("[\"clap\", 1, 22],", "[\"clap\", 7, 22],", "$.levels[1].props[0][1]: 7 is out of range (0 to 6)")]
    [InlineData("[\"clap\", 1, 22],", "[\"clap\", 1, 41],", "$.levels[1].props[0][2]: 41 is out of range (0 to 40)")]
    [InlineData("[\"ball\", 1, 22, {\"at\": 3}],", "[\"ball\", 1, 22, {\"att\": 3}],", "$.levels[2].props[0][3].att: a ball takes at, not 'att'")]
    [InlineData("[\"ball\", 1, 22, {\"at\": 3}],", "[\"ball\", 1, 22],", "$.levels[2].props[0]: a ball needs 'at'")]
    [InlineData("{\"offset\": \"side\", \"length\": 80}", "{\"offset\": \"sky\", \"length\": 80}", "$.levels[4].props[1][3].offset: no view named 'sky' in $.views")]
    [InlineData("\"straight\", \"straight\", \"bump\",", "\"straight\", \"straigth\", \"bump\",", "$.levels[0].pieces[1]: 'straigth' is not a piece")]
    [InlineData("{\"every\": 1.8}", "{\"every\": -1.8}", "$.levels[0].props[0][3].every: -1.8 is out of range")]
    [InlineData("{\"level\": 13, \"name\": \"guitars\"", "{\"level\": 24, \"name\": \"guitars\"", "$.hints[6].level: 24 is out of range (0 to 23)")]
    [InlineData("\"restart\": {\"chapter\": 1,", "\"restart\": {\"chapter\": 4,", "$.restart.chapter: 4 is out of range (0 to 3)")]
    [InlineData("{\"chapter\": 2, \"title\": \"Dart Gallery\"", "{\"chapter\": 3, \"title\": \"Dart Gallery\"", "$.levels[6].chapter: chapters run from 1 in order")]
    [InlineData("\"levels\": [", "\"levels\": [}", "line 27, column 14: not valid JSON: ")]
    public void A_bad_layout_is_one_line_naming_where_and_changes_no_file(string from, string to, string message)
    {
        string content = RepoContent.CopyTo(Path.Combine(_dir, "content"));
        string text = File.ReadAllText(LevelLayouts.DefaultPath);
        // The first match is the one replaced, so a layout edit that puts the same text earlier
        // moves the mistake, and the expected path with it.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        // Without this check a case whose text has left the layouts would die on a negative span
        // length rather than say what is missing.
        Assert.True(at >= 0, $"no {from} in the layouts");
        string layouts = Path.Combine(_dir, "layouts.jsonc");
        // Joins the text before the match, the replacement and the text after the match.
        // Encoding.UTF8 also writes a byte order mark, so the tool has to read past one here.
        File.WriteAllText(layouts, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)), Encoding.UTF8);

        var run = ToolRun.Of("make-levels", "--layouts", layouts, "--content", content);

        Assert.Equal(1, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.StartsWith($"velt-race: {layouts}: ", line, StringComparison.Ordinal);
        // Contains rather than an exact match, because the JSON case gives just the start of its
        // message and the parser's own words follow.
        Assert.True(line.Contains(message, StringComparison.Ordinal), line);
        Assert.Equal("", run.Stdout);
        var shipped = RepoContent.Files(RepoContent.Folder);
        // A file the tool had added would fail as well, as its key is not in shipped.
        Assert.All(RepoContent.Files(content), f => Assert.True(f.Value.AsSpan().SequenceEqual(shipped[f.Key]), $"{f.Key} was changed"));
    }
}
