/*
 * Turns raw RGBA pixels into a complete PNG in memory. Encode checks the buffer length, then
 * writes the signature and three chunks: the header, the pixel data and the empty end chunk. Pixel
 * data passes through Filtered, which makes the rows easier to compress, and then through Deflate.
 * WriteChunk frames each chunk with its length, type and CRC, using a table built once when the
 * class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Velt.Tools.Icons;

/// <summary>Encodes RGBA pixels as an 8-bit RGBA PNG, the form icon containers embed.</summary>
internal static class PngBytes
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <param name="rgba">Pixels row by row from the top, four bytes each.</param>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // The row slices in Filtered rely on this exact length; 16x16 needs 1024 bytes.
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        using var png = new MemoryStream();
        png.Write(Signature);
        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", Deflate(Filtered(rgba, width, height)));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Each row behind the filter that leaves the smallest residue, the usual heuristic for good compression.</summary>
    private static byte[] Filtered(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        // Each row gets one extra byte in front for its filter number, so 16x16 takes 16 * 65 =
        // 1040 bytes.
        var output = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            // The top row has no row above it, and the format has the filters read zeros there.
            var up = y > 0 ? rgba.Slice((y - 1) * stride, stride) : new byte[stride];
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte filter = 0; filter <= 4; filter++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Four bytes back is the same channel of the pixel to the left. Neighbours
                    // come from the unfiltered pixels, since a decoder predicts from the bytes it
                    // has already restored.
                    int left = i >= 4 ? row[i - 4] : 0, above = up[i], upLeft = i >= 4 ? up[i - 4] : 0;
                    int predicted = filter switch
                    {
                        1 => left,
                        2 => above,
                        3 => (left + above) / 2,
                        4 => Paeth(left, above, upLeft),
                        _ => 0,
                    };
                    // The cast wraps modulo 256, so 3 - 5 is stored as 254, and a decoder's
                    // wrapping addition brings back 3.
                    candidate[i] = (byte)(row[i] - predicted);
                    // Scores the residue by its distance from zero as a signed byte: 254 stands
                    // for -2 and adds 2.
                    score += candidate[i] < 128 ? candidate[i] : 256 - candidate[i];
                }
                // On a tie the lower filter number stays. The copy is needed because candidate is
                // overwritten by the next filter.
                if (score < bestScore)
                {
                    bestScore = score;
                    bestFilter = filter;
                    candidate.CopyTo(best, 0);
                }
            }
            output[y * (stride + 1)] = bestFilter;
            best.CopyTo(output, (y * (stride + 1)) + 1);
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c. For 10, 20 and 12 that is 18, with distances
        // 8, 2 and 6, so 20 wins. Ties must go to a, then b, then c, as in a decoder, or the
        // pixels come back wrong.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Deflate(byte[] data)
    {
        using var compressed = new MemoryStream();
        // The stream must be disposed before ToArray, because that writes the last compressed
        // block and the zlib checksum; leaveOpen keeps the memory stream usable.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) zlib.Write(data);
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream png, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without the type or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        System.Text.Encoding.ASCII.GetBytes(type, typeBytes);
        png.Write(typeBytes);
        png.Write(data);
        // The CRC covers type and data but not the length. It starts with all bits set, runs on
        // from one span to the next, and is inverted at the end.
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(uint.MaxValue, typeBytes), data));
        png.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is the effect of one byte pushed through eight single-bit steps, so Crc
            // needs one lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 a PNG chunk ends with, carried on from <paramref name="crc"/>.</summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
