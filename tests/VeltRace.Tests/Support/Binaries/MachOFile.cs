/*
 * Reads a Mach-O file's header, walks its load commands for the minimum macOS version and the code
 * signature, and recomputes the signature's page hashes over the file's own bytes. MachOFile.Read
 * finds the signature's place and hands it, with the whole file, to CodeSignature.Read. Malformed
 * structure throws, while a hash or length that disagrees is recorded in Mismatch, so a caller has
 * to look at PagesMatch.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace VeltRace.Tests.Support.Binaries;

/// <summary>What the tests need of a thin 64-bit Mach-O file: architecture, kind, minimum macOS and code signature.</summary>
internal sealed class MachOFile
{
    public const uint Arm64 = 0x0100000C, X86_64 = 0x01000007;
    public const uint Executable = 2, Dylib = 6;
    private const uint Magic64 = 0xFEEDFACF;
    private const uint BuildVersion = 0x32, VersionMinMacOS = 0x24, CodeSignatureCommand = 0x1D;

    public uint CpuType { get; private init; }
    public uint FileType { get; private init; }

    /// <summary>The oldest macOS the file says it runs on (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX).</summary>
    public Version? MinimumSystem { get; private init; }

    /// <summary>
    /// Null when no load command points to a signature.
    /// </summary>
    public CodeSignature? Signature { get; private init; }

    /// <summary>
    /// Accepts more than Read does: 32-bit and universal files pass here but make Read throw. The
    /// universal header is big-endian, hence the second read.
    /// </summary>
    public static bool LooksLikeOne(ReadOnlySpan<byte> head) =>
        head.Length >= 4 && (BinaryPrimitives.ReadUInt32LittleEndian(head) is Magic64 or 0xFEEDFACE || BinaryPrimitives.ReadUInt32BigEndian(head) is 0xCAFEBABE);

    public static MachOFile Read(byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(b) != Magic64) throw new InvalidDataException("Not a thin 64-bit little-endian Mach-O file.");
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(b[12..]);
        int commands = BinaryPrimitives.ReadInt32LittleEndian(b[16..]);
        Version? minimum = null;
        CodeSignature? signature = null;
        // The 64-bit header takes 32 bytes and the load commands follow it directly.
        int at = 32;
        for (int i = 0; i < commands; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(at + 4)..]);
            // This command has a platform field before the version, so the version sits at 12 here
            // and at 8 in the older command. If a file carries several, the last one wins.
            if (cmd == BuildVersion) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 12)..]));
            else if (cmd == VersionMinMacOS) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 8)..]));
            else if (cmd == CodeSignatureCommand)
                signature = CodeSignature.Read(bytes, BinaryPrimitives.ReadInt32LittleEndian(b[(at + 8)..]), BinaryPrimitives.ReadInt32LittleEndian(b[(at + 12)..]));
            // The size counts the command's own 8-byte head, so adding it lands on the next
            // command.
            at += size;
        }
        return new MachOFile { CpuType = cpu, FileType = type, MinimumSystem = minimum, Signature = signature };
    }

    /// <summary>
    /// Major takes the upper 16 bits, minor and patch a byte each: 0x000B0100 gives 11.1.0.
    /// </summary>
    private static Version Packed(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}

/// <summary>An embedded code signature: its code directories checked page by page against the file.</summary>
internal sealed class CodeSignature
{
    private const uint SuperBlob = 0xFADE0CC0, CodeDirectory = 0xFADE0C02, BlobWrapper = 0xFADE0B01;
    private const uint AdHocFlag = 0x2, LinkerSignedFlag = 0x20000, RuntimeFlag = 0x10000;

    public required string Identifier { get; init; }
    public required uint Flags { get; init; }

    /// <summary>True when it carries a certificate's signature, false for an ad-hoc one.</summary>
    public required bool HasCertificate { get; init; }

    /// <summary>Code directories found (one per hash type) and whether every page hash of every one matched.</summary>
    public required int Directories { get; init; }
    /// <summary>
    /// Also false when no code directory was found, in which case Mismatch stays null.
    /// </summary>
    public required bool PagesMatch { get; init; }

    /// <summary>Why the pages did not match, or null.</summary>
    public string? Mismatch { get; init; }

    public bool AdHoc => (Flags & AdHocFlag) != 0;

    /// <summary>
    /// The ad hoc flag is tested first, so it decides the word even when a certificate is present.
    /// </summary>
    public string Kind =>
        (AdHoc ? "ad hoc" : HasCertificate ? "certificate" : "unsigned")
        + ((Flags & LinkerSignedFlag) != 0 ? ", linker-signed" : string.Empty)
        + ((Flags & RuntimeFlag) != 0 ? ", hardened runtime" : string.Empty);

    /// <summary>
    /// Integers inside the signature are big-endian, unlike the load commands around it. The offset
    /// also serves as the expected end of the signed code.
    /// </summary>
    public static CodeSignature Read(byte[] file, int offset, int size)
    {
        var blob = file.AsSpan(offset, size);
        if (BinaryPrimitives.ReadUInt32BigEndian(blob) != SuperBlob) throw new InvalidDataException("The code signature is not a superblob.");
        int count = BinaryPrimitives.ReadInt32BigEndian(blob[8..]);
        string identifier = string.Empty;
        uint flags = 0;
        int directories = 0;
        bool certificate = false;
        string? mismatch = null;
        for (int i = 0; i < count; i++)
        {
            // Index entries are 8 bytes, a type and then an offset from the superblob's start. The
            // type is skipped, as each blob is recognised by its own magic.
            int at = BinaryPrimitives.ReadInt32BigEndian(blob[(16 + (i * 8))..]);
            var item = blob[at..];
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(item);
            if (magic == BlobWrapper)
            {
                // The first 8 bytes are the blob's magic and length, so a wrapper of just that
                // size is empty and holds no certificate.
                certificate |= BinaryPrimitives.ReadInt32BigEndian(item[4..]) > 8;
                continue;
            }
            if (magic != CodeDirectory) continue;
            directories++;
            // With several directories, the flags and the identifier kept are those of the last.
            flags = BinaryPrimitives.ReadUInt32BigEndian(item[12..]);
            int hashOffset = BinaryPrimitives.ReadInt32BigEndian(item[16..]);
            int identOffset = BinaryPrimitives.ReadInt32BigEndian(item[20..]);
            int codeSlots = BinaryPrimitives.ReadInt32BigEndian(item[28..]);
            long codeLimit = BinaryPrimitives.ReadUInt32BigEndian(item[32..]);
            int hashSize = item[36], hashType = item[37], pageShift = item[39];
            identifier = System.Text.Encoding.UTF8.GetString(item[identOffset..][..item[identOffset..].IndexOf((byte)0)]);
            // The first mismatch is kept, and once one is set no further pages are hashed, in this
            // directory or a later one.
            if (codeLimit != offset) mismatch ??= $"the signature covers {codeLimit} bytes, the code ends at {offset}";
            // The page size is stored as a power of two, so 12 means 4096 bytes; 0 means one page
            // spanning all the code.
            long page = pageShift == 0 ? codeLimit : 1L << pageShift;
            for (int slot = 0; slot < codeSlots && mismatch is null; slot++)
            {
                long start = slot * page;
                // The last page stops at the code limit: with 10000 bytes and 4096-byte pages,
                // slot 2 covers 8192 to 10000.
                var data = file.AsSpan((int)start, (int)(Math.Min(start + page, codeLimit) - start));
                byte[] hash = hashType switch
                {
#pragma warning disable CA5350 // The signature's own older hash type: read, not chosen.
                    1 => SHA1.HashData(data),
#pragma warning restore CA5350
                    2 or 3 => SHA256.HashData(data),
                    4 => SHA384.HashData(data),
                    _ => throw new InvalidDataException($"Unknown code directory hash type {hashType}."),
                };
                // Just the first hashSize bytes count, because a directory may store a digest cut
                // short.
                if (!hash.AsSpan(0, hashSize).SequenceEqual(item.Slice(hashOffset + (slot * hashSize), hashSize)))
                    mismatch = $"page {slot} (hash type {hashType}) does not match";
            }
            // Rounds up to whole pages, so 10000 bytes in pages of 4096 need 3 hashes. Without
            // this, a directory listing too few pages would pass with its tail unchecked.
            if ((codeLimit + page - 1) / page != codeSlots) mismatch ??= $"{codeSlots} page hashes for {codeLimit} bytes";
        }
        return new CodeSignature
        {
            Identifier = identifier,
            Flags = flags,
            HasCertificate = certificate,
            Directories = directories,
            PagesMatch = directories > 0 && mismatch is null,
            Mismatch = mismatch,
        };
    }
}
