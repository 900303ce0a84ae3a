namespace Velt.Tools.Tests;

/// <summary>The fuzzer holds the content check's promise over a few hundred random faults.</summary>
public sealed class FuzzContentTests
{
    [Fact]
    public void Every_mutation_of_the_shipped_content_is_refused_by_the_check_or_plays_without_a_failure()
    {
        var run = ToolRun.Of("fuzz-content", "--mutations", "250", "--seed", "1", "--content", RepoContent.Folder);

        string summary = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.True(run.ExitCode == 0, run.Stdout);
        Assert.Matches(@"^250 mutations \(seed 1, from 0\): \d+ rejected, \d+ ran, 0 refused at start-up, 0 crashed; 0 distinct places$", summary);
    }
}
