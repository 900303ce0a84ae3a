/*
 * Splits a .ico file into its images by walking the directory at its start, copying each image's
 * bytes out undecoded.
 */
using System.Buffers.Binary;

namespace VeltRace.Tests.Support.Binaries;

/// <summary>The images of a Windows .ico file, in the file's order.</summary>
internal static class IcoFile
{
    public static List<(int Size, byte[] Image)> Read(byte[] ico)
    {
        if (BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1) throw new InvalidDataException("Not an icon file.");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var images = new List<(int, byte[])>();
        for (int i = 0; i < count; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the third starts at byte 38.
            var entry = ico.AsSpan(6 + (i * 16));
            // The width is one byte, in which 256 is written as 0.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            images.Add((size, ico.AsSpan(offset, length).ToArray()));
        }
        return images;
    }
}
