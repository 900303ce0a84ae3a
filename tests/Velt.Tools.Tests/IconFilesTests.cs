/*
 * Takes .ico and .icns containers apart by hand and compares every image in them with the icon
 * drawn in code at that size. The same checks serve the committed files and those export-icon has
 * just written to a temporary folder. Each container check reads the headers, holds the list of
 * sizes or types against the exporter's own, then passes each PNG to the shared pixel check.
 */
using System.Buffers.Binary;
using Velt.Tools.Icons;
using VeltRace.Tests.Support;
using VeltRace.Window;

namespace Velt.Tools.Tests;

/// <summary>The .ico and .icns the releases carry are the icon drawn in code, size by size, as export-icon writes them.</summary>
public sealed class IconFilesTests
{
    // Each size is drawn once for all the files that hold it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Drawn = new();

    private static string Packaging(params string[] parts) => Path.Combine([RepoContent.Root, "src", "VeltRace", "Packaging", .. parts]);

    [Fact]
    public void The_committed_ico_and_icns_hold_every_size_drawn_as_the_window_draws_it()
    {
        // The second argument is the file's path below the packaging folder; a failed pixel check
        // puts it into the command it suggests.
        AssertIco(File.ReadAllBytes(Packaging("Windows", "velt-race.ico")), "Windows/velt-race.ico");
        AssertIcns(File.ReadAllBytes(Packaging("macOS", "velt-race.icns")), "macOS/velt-race.icns");
    }

    [Fact]
    public void Export_icon_writes_the_container_its_path_names_and_refuses_others()
    {
        string folder = Directory.CreateTempSubdirectory("velt-icon-").FullName;
        try
        {
            foreach (string name in new[] { "icon.ico", "icon.icns" })
            {
                string path = Path.Combine(folder, name);
                var run = ToolRun.Of("export-icon", path);
                Assert.True(run.ExitCode == 0, run.Stderr);
                if (name.EndsWith(".ico", StringComparison.Ordinal)) AssertIco(File.ReadAllBytes(path), "Windows/velt-race.ico");
                else AssertIcns(File.ReadAllBytes(path), "macOS/velt-race.icns");
            }
            var refused = ToolRun.Of("export-icon", Path.Combine(folder, "icon.bmp"));
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains("needs a .png, .ico or .icns path", refused.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Sizes are compared in order, so an image that is missing, extra or moved fails before any
    /// pixel is looked at.
    /// </summary>
    private static void AssertIco(byte[] ico, string what)
    {
        var images = ReadIco(ico);
        Assert.Equal(IconFiles.IcoSizes, images.Select(i => i.Size));
        foreach (var (size, png) in images) AssertDrawn(size, png, what);
    }

    private static void AssertIcns(byte[] icns, string what)
    {
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length after the four-letter mark is big-endian and covers the whole file, its own
        // eight bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var elements = new List<(string Type, byte[] Png)>();
        // Elements start after the eight-byte header. Each has a four-letter type and a length
        // that counts its own eight bytes: one of length 108 at offset 8 has its PNG in bytes 16
        // to 115, and the next starts at 116. A length below 8 makes the range throw, so the loop
        // cannot stand still.
        for (int at = 8; at < icns.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            elements.Add((System.Text.Encoding.ASCII.GetString(icns, at, 4), icns[(at + 8)..(at + length)]));
            at += length;
        }
        // Must come before the pairing below, which stops at the shorter list and would pass over
        // a missing element.
        Assert.Equal(IconFiles.IcnsElements.Select(e => e.Type), elements.Select(e => e.Type));
        foreach (var ((type, size), (_, png)) in IconFiles.IcnsElements.Zip(elements)) AssertDrawn(size, png, $"{what} {type}");
    }

    /// <summary>
    /// Reads the six-byte header, then one 16-byte entry for each image; numbers are little-endian,
    /// unlike those of the .icns.
    /// </summary>
    private static List<(int Size, byte[] Png)> ReadIco(byte[] ico)
    {
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        return [.. Enumerable.Range(0, count).Select(i =>
        {
            var entry = ico.AsSpan(6 + (i * 16));
            // The size is held in one byte, so 256 is written as 0. The height byte must agree:
            // 256 & 0xFF is 0, and 48 stays 48.
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(size & 0xFF, entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            // The entry gives the data's length at byte 8 and its offset at byte 12. The offset
            // counts from the start of the file, so the slice is taken from the whole array and
            // not from the entry.
            return (size, ico.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(entry[12..]), BinaryPrimitives.ReadInt32LittleEndian(entry[8..])).ToArray());
        })];
    }

    private static void AssertDrawn(int size, byte[] png, string what)
    {
        var image = PngImage.Decode(png, what);
        Assert.Equal((size, size), (image.Width, image.Height));
        var drawn = Drawn.GetOrAdd(size, GameIcon.Pixels);
        for (int i = 0; i < image.Pixels.Length; i++)
        {
            uint expected = (uint)((drawn[i * 4] << 24) | (drawn[(i * 4) + 1] << 16) | (drawn[(i * 4) + 2] << 8) | drawn[(i * 4) + 3]);
            // A mismatch is reported with its column and row, i modulo and divided by the size.
            // The command uses only the part of the label before the space, which drops the
            // element type added for .icns.
            if (image.Pixels[i] != expected)
                Assert.Fail($"{what} at {size}px: pixel {i % size},{i / size} is {image.Pixels[i]:X8}, drawn {expected:X8}: run dotnet run -c Release --project tools/Velt.Tools -- export-icon src/VeltRace/Packaging/{what.Split(' ')[0]}");
        }
    }
}
