/*
 * Gives a test its own content folder on disk, which it can fill, read, alter and finally delete.
 * Write returns the folder so that calls can be chained.
 */
namespace Velt.Engine.Tests.Content;

/// <summary>A content folder in a temporary directory, removed on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The random part of the name keeps tests that run side by side apart. The initializer runs
    /// before the constructor body, which needs the path.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velt-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder Write(string file, string json)
    {
        string full = System.IO.Path.Combine(Path, file);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public string Read(string file) => File.ReadAllText(System.IO.Path.Combine(Path, file));

    /// <summary>Replaces one piece of a file's text, which must be there.</summary>
    public void Edit(string file, string from, string to)
    {
        string text = Read(file);
        // Without this check a text that no longer matches would leave the file unchanged, and the
        // test would run on unbroken content.
        Assert.Contains(from, text, StringComparison.Ordinal);
        Write(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
