/*
 * Draws the textures into a temporary folder and compares them with the shipped files byte for
 * byte, so a change to the painter fails here until the shipped textures are written again.
 */
namespace Velt.Tools.Tests;

/// <summary>The shipped textures are the ones the texture painter draws.</summary>
public sealed class TextureArtTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velt-textures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_textures_are_what_make_textures_draws()
    {
        string folder = Path.Combine(_dir, "content");
        var written = TextureArt.WriteAll(folder);

        // Guards the loop below, which would pass without comparing anything if the list came back
        // empty.
        Assert.Equal(TextureArt.All.Count, written.Count);
        foreach (string file in written)
        {
            string shipped = Path.Combine(RepoContent.Folder, "textures", Path.GetFileName(file));
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{shipped} differs from what make-textures draws");
        }
    }
}
