namespace VeltRace.Tests;

/// <summary>Where a failure's log goes when the logs folder beside the settings cannot take it: the user's own data folder, never a shared one.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-crash-").FullName;
    private readonly string? _xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _xdg);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>A logs "folder" that is a file: nothing can be written under it.</summary>
    private string Blocked(string name)
    {
        string path = Path.Combine(_dir, name, "logs");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a folder");
        return path;
    }

    [Fact]
    public void A_log_that_cannot_go_beside_the_settings_goes_to_the_users_data_folder()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_dir, "xdg"));
        string line = new CrashReport(Blocked("game")).Write(new InvalidOperationException("boom"));
        string logs = Path.Combine(_dir, "xdg", "VeltRace", "logs");
        var log = Assert.Single(Directory.GetFiles(logs, "*.log"));
        Assert.Contains($"details in {log}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void When_no_folder_of_the_users_takes_it_the_line_says_the_log_could_not_be_written()
    {
        Blocked("xdg/VeltRace");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_dir, "xdg"));
        string line = new CrashReport(Blocked("game")).Write(new InvalidOperationException("boom"));
        Assert.Equal("velt-race: the game stopped: InvalidOperationException: boom; the log could not be written", line);
    }
}
