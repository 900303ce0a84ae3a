using System.Buffers.Binary;
using System.Text.RegularExpressions;

namespace VeltRace.Tests.Support.Binaries;

/// <summary>What the tests need of an ELF file: its machine and the newest glibc version it asks for.</summary>
internal static partial class ElfFile
{
    public const ushort X86_64 = 0x3E, Aarch64 = 0xB7;

    public static bool LooksLikeOne(ReadOnlySpan<byte> head) => head.Length >= 4 && head[0] == 0x7F && head[1] == 'E' && head[2] == 'L' && head[3] == 'F';

    public static ushort Machine(byte[] bytes) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(18));

    /// <summary>The newest GLIBC_x.y symbol version named in the file's dynamic strings, or null.</summary>
    public static Version? NewestGlibc(byte[] bytes)
    {
        Version? newest = null;
        foreach (Match m in GlibcVersion().Matches(System.Text.Encoding.Latin1.GetString(bytes)))
        {
            var v = Version.Parse(m.Groups[1].Value);
            if (newest is null || v > newest) newest = v;
        }
        return newest;
    }

    [GeneratedRegex(@"GLIBC_(\d+\.\d+(?:\.\d+)?)\0")]
    private static partial Regex GlibcVersion();
}
