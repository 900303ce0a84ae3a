using System.Buffers.Binary;
using VeltRace.Window;

namespace Velt.Tools.Icons;

/// <summary>
/// The game's icon in the containers the platforms read: a Windows .ico (the executable's icon) and
/// a macOS .icns (the app bundle's). Every size is drawn anew by <see cref="GameIcon"/>, so small
/// sizes stay sharp, and stored as PNG, which both formats take.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes Explorer, the taskbar and the title bar ask for, at 100 % to 200 % scaling.</summary>
    public static readonly int[] IcoSizes = [16, 20, 24, 32, 40, 48, 64, 256];

    /// <summary>The .icns element types and the pixel size each holds (the @2x types are the Retina ones).</summary>
    public static readonly (string Type, int Size)[] IcnsElements =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    public static byte[] Ico()
    {
        var images = IcoSizes.AsParallel().AsOrdered().Select(size => PngBytes.Encode(GameIcon.Pixels(size), size, size)).ToArray();
        const int HeaderSize = 6, EntrySize = 16;
        using var ico = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderSize];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Length);
        ico.Write(header);
        int offset = HeaderSize + (EntrySize * images.Length);
        Span<byte> entry = stackalloc byte[EntrySize];
        for (int i = 0; i < images.Length; i++)
        {
            entry.Clear();
            // A side of 256 is written as 0.
            entry[0] = (byte)(IcoSizes[i] & 0xFF);
            entry[1] = (byte)(IcoSizes[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            ico.Write(entry);
            offset += images[i].Length;
        }
        foreach (var image in images) ico.Write(image);
        return ico.ToArray();
    }

    public static byte[] Icns()
    {
        // Sizes shared by two types are drawn once.
        var pngs = IcnsElements.Select(e => e.Size).Distinct().AsParallel().ToDictionary(size => size, size => PngBytes.Encode(GameIcon.Pixels(size), size, size));
        using var icns = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        icns.Write("icns"u8);
        icns.Write(word); // the total length, filled in below
        foreach (var (type, size) in IcnsElements)
        {
            icns.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + pngs[size].Length);
            icns.Write(word);
            icns.Write(pngs[size]);
        }
        var bytes = icns.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }
}
