/*
 * Runs make-crowd and checks its two outcomes: a folder replaced by a content copy with 40 AI
 * runners, or a refusal that leaves the folder's entries as they were. Both tests work inside
 * _dir, which is new for each case because xUnit builds a fresh instance of the class per case,
 * and Dispose removes it. The first test then hands its copy to check-content, so the crowd scene
 * has to load as valid content too.
 */
using System.Text.Json.Nodes;

namespace Velt.Tools.Tests;

/// <summary>make-crowd: a content copy whose game scene holds a crowd of AI runners.</summary>
public sealed class MakeCrowdTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-crowd-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_crowd_stands_in_rows_of_five_behind_the_shipped_runners_and_passes_the_check()
    {
        string crowd = Path.Combine(_dir, "crowd");
        Directory.CreateDirectory(crowd);
        File.WriteAllText(Path.Combine(crowd, "left-over.txt"), "from an earlier copy");
        // With a scenes/Game.json in place the run must accept the folder and clear out the stray
        // file; the folder in the other test has no such scene and is refused.
        Directory.CreateDirectory(Path.Combine(crowd, "scenes"));
        File.WriteAllText(Path.Combine(crowd, "scenes", "Game.json"), "{}");

        var run = ToolRun.Of("make-crowd", crowd, "40", "--content", RepoContent.Folder);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal($"{crowd}: 40 AI runners", run.Stdout.Trim());
        Assert.False(File.Exists(Path.Combine(crowd, "left-over.txt")));
        var objects = JsonNode.Parse(File.ReadAllText(Path.Combine(crowd, "scenes", "Game.json")))!["objects"]!.AsArray();
        var ais = objects.Where(o => (string?)o!["prefab"] == "AIRunner").ToList();
        // The count has to hold first: with exactly 40 matches, first and last positions 39 apart
        // leave no room for another object between them.
        Assert.Equal(40, ais.Count);
        // One block, right after the shipped twelve.
        Assert.Equal(objects.IndexOf(ais[0]) + 39, objects.IndexOf(ais[^1]));
        // ai40 comes 27 places after ai13, so five rows back and two columns across: z goes from
        // 7.6 to 9.6 and x from -2 to 0.
        Assert.Equal("""{"prefab":"AIRunner","id":"ai13","name":"AI 13","position":[-2,0.5,7.6],"overrides":{"runner/follower.StartPosition":0.013}}""", ais[12]!.ToJsonString());
        Assert.Equal("""{"prefab":"AIRunner","id":"ai40","name":"AI 40","position":[0,0.5,9.6],"overrides":{"runner/follower.StartPosition":0.0184}}""", ais[39]!.ToJsonString());
        // Everything else is the shipped content.
        var shipped = RepoContent.Files(RepoContent.Folder);
        var copy = RepoContent.Files(crowd);
        Assert.Equal(shipped.Keys, copy.Keys);
        Assert.All(shipped.Where(f => f.Key != Path.Combine("scenes", "Game.json")), f => Assert.Equal(f.Value, copy[f.Key]));

        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.True(VeltRace.Program.Run(["check-content", "--content", crowd], stdout, stderr) == 0, stdout.ToString());
    }

    [Theory]
    [InlineData("0", 2)]
    [InlineData("2001", 2)]
    [InlineData("many", 2)]
    [InlineData("40", 1)]
    public void A_bad_count_or_a_folder_of_something_else_is_refused_and_left_alone(string count, int exit)
    {
        string other = Path.Combine(_dir, "notes");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "keep.txt"), "mine");

        // The count 40 works in the test above, so in that case the folder is what gets refused,
        // with exit 1 instead of 2.
        var run = ToolRun.Of("make-crowd", other, count, "--content", RepoContent.Folder);

        Assert.Equal(exit, run.ExitCode);
        Assert.StartsWith("velt-race: ", Assert.Single(run.StderrLines), StringComparison.Ordinal);
        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(other).Select(Path.GetFileName));
    }
}
