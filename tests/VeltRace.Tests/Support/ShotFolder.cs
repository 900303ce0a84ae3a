namespace VeltRace.Tests.Support;

/// <summary>
/// A temporary folder for a test's screenshots. When VELT_KEEP_SHOTS names a folder, the shots are
/// copied there before the temporary folder goes, so they can be looked at after the run.
/// </summary>
internal sealed class ShotFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("VELT_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var f in Directory.GetFiles(Path)) File.Copy(f, System.IO.Path.Combine(keep, System.IO.Path.GetFileName(f)), overwrite: true);
        }
        Directory.Delete(Path, recursive: true);
    }
}
