/*
 * Parses a PE file once, in Read, into plain properties: header fields, whether it is a .NET
 * assembly, and the first icon group's images. Parse has to collect the section table before it
 * touches the resources, because Offset uses it to turn the file's virtual addresses into
 * positions in the byte array. ReadIcon then looks up the group and each image through Resource,
 * which descends the resource tree by type, name and language with Entries.
 */
using System.Buffers.Binary;

namespace VeltRace.Tests.Support.Binaries;

/// <summary>What the tests need of a Windows PE file: machine, subsystem, whether it is a .NET assembly, and its icon resources.</summary>
internal sealed class PeFile
{
    public const ushort Amd64 = 0x8664, I386 = 0x14C;
    public const ushort GuiSubsystem = 2, ConsoleSubsystem = 3;
    private const int ResourceDirectory = 2, ClrDirectory = 14;
    private const int IconType = 3, GroupIconType = 14;

    private readonly byte[] _bytes;
    private readonly List<(uint Rva, uint Size, uint Raw)> _sections = [];

    private PeFile(byte[] bytes) => _bytes = bytes;

    /// <summary>The COFF machine field; for a ReadyToRun assembly it is the target machine xor an operating system's mark.</summary>
    public ushort Machine { get; private set; }

    public ushort Subsystem { get; private set; }

    /// <summary>The operating system version the optional header asks for (MajorSubsystemVersion.MinorSubsystemVersion).</summary>
    public Version SubsystemVersion { get; private set; } = new();

    /// <summary>True for a .NET assembly (it has a CLR header).</summary>
    public bool Managed { get; private set; }

    /// <summary>The images of the first icon group, in the group's order: the icon Explorer shows for the file.</summary>
    public IReadOnlyList<(int Size, byte[] Image)> Icon { get; private set; } = [];

    public static bool LooksLikeOne(ReadOnlySpan<byte> head) => head.Length >= 2 && head[0] == 'M' && head[1] == 'Z';

    public static PeFile Read(byte[] bytes)
    {
        var pe = new PeFile(bytes);
        pe.Parse();
        return pe;
    }

    private void Parse()
    {
        var b = _bytes.AsSpan();
        // The DOS header keeps the position of the PE signature at 0x3C.
        int header = BinaryPrimitives.ReadInt32LittleEndian(b[0x3C..]);
        if (!b.Slice(header, 4).SequenceEqual("PE\0\0"u8)) throw new InvalidDataException("No PE signature.");
        Machine = BinaryPrimitives.ReadUInt16LittleEndian(b[(header + 4)..]);
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[(header + 6)..]);
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(b[(header + 20)..]);
        // The optional header comes after the 4-byte signature and the 20-byte COFF header.
        int optional = header + 24;
        // PE32+ has wider fields, which move the data directories 16 bytes further on. The
        // subsystem fields read below sit at the same offsets in both formats.
        bool plus = BinaryPrimitives.ReadUInt16LittleEndian(b[optional..]) == 0x20B;
        SubsystemVersion = new Version(BinaryPrimitives.ReadUInt16LittleEndian(b[(optional + 48)..]), BinaryPrimitives.ReadUInt16LittleEndian(b[(optional + 50)..]));
        Subsystem = BinaryPrimitives.ReadUInt16LittleEndian(b[(optional + 68)..]);
        int directories = optional + (plus ? 112 : 96);
        int directoryCount = BinaryPrimitives.ReadInt32LittleEndian(b[(optional + (plus ? 108 : 92))..]);
        for (int i = 0; i < sections; i++)
        {
            // The section table starts where the optional header's declared size ends, with 40
            // bytes per section.
            int s = optional + optionalSize + (i * 40);
            _sections.Add((BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 12)..]), Math.Max(BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 8)..]), BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 16)..])),
                BinaryPrimitives.ReadUInt32LittleEndian(b[(s + 20)..])));
        }
        // A local function cannot capture the span, so Directory reads from the array. An index
        // past the declared count gives a zero size, which reads as absent.
        var bytes = _bytes;
        (uint Rva, uint Size) Directory(int index) => index < directoryCount
            ? (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(directories + (index * 8))), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(directories + (index * 8) + 4)))
            : (0, 0);
        Managed = Directory(ClrDirectory).Size > 0;
        var resources = Directory(ResourceDirectory);
        if (resources.Size > 0) Icon = ReadIcon(Offset(resources.Rva));
    }

    private int Offset(uint rva)
    {
        foreach (var (start, size, raw) in _sections)
        {
            // For a section at RVA 0x2000 with raw data at 0x400, RVA 0x2010 gives file offset
            // 0x410.
            if (rva >= start && rva < start + size) return (int)(rva - start + raw);
        }
        throw new InvalidDataException($"RVA 0x{rva:X} lies in no section.");
    }

    /// <summary>Directory entries as (id, offset from the resource root, is a subdirectory).</summary>
    private List<(uint Id, int Offset, bool Directory)> Entries(int root, int directory)
    {
        var b = _bytes.AsSpan(root + directory);
        // The directory counts its named and its numbered entries separately, and both kinds
        // follow in one run after the 16-byte head.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]) + BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
        var entries = new List<(uint, int, bool)>();
        for (int i = 0; i < count; i++)
        {
            uint id = BinaryPrimitives.ReadUInt32LittleEndian(b[(16 + (i * 8))..]);
            uint at = BinaryPrimitives.ReadUInt32LittleEndian(b[(20 + (i * 8))..]);
            // The top bit marks a subdirectory and the rest is the offset: 0x80000030 becomes 0x30
            // and true.
            entries.Add((id, (int)(at & 0x7FFFFFFF), (at & 0x80000000) != 0));
        }
        return entries;
    }

    /// <summary>The data of the first language of resource <paramref name="name"/> (or the first name) of <paramref name="type"/>.</summary>
    private byte[]? Resource(int root, uint type, uint? name)
    {
        var typeEntry = Entries(root, 0).FirstOrDefault(e => e.Id == type && e.Directory);
        // When nothing matches, FirstOrDefault gives an all-zero tuple, whose Directory is false,
        // so a missing type ends here as null.
        if (!typeEntry.Directory) return null;
        var names = Entries(root, typeEntry.Offset);
        var nameEntry = name is null ? names.FirstOrDefault() : names.FirstOrDefault(e => e.Id == name);
        if (!nameEntry.Directory) return null;
        var language = Entries(root, nameEntry.Offset).FirstOrDefault();
        // A leaf is expected at the language level; offset 0 is the default tuple of an empty
        // directory.
        if (language.Directory || language.Offset == 0) return null;
        var leaf = _bytes.AsSpan(root + language.Offset);
        // The leaf stores its data's address as an RVA, not relative to the resource root like the
        // offsets above, so it goes through the section table.
        int data = Offset(BinaryPrimitives.ReadUInt32LittleEndian(leaf));
        return _bytes.AsSpan(data, BinaryPrimitives.ReadInt32LittleEndian(leaf[4..])).ToArray();
    }

    private List<(int, byte[])> ReadIcon(int root)
    {
        var icon = new List<(int, byte[])>();
        // A file without an icon group gives an empty list, whereas a group naming an image that
        // is not there throws.
        if (Resource(root, GroupIconType, null) is not { } group) return icon;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // Group entries resemble those of an .ico file but take 14 bytes, ending in a 2-byte
            // resource id instead of a 4-byte file offset.
            var entry = group.AsSpan(6 + (i * 14));
            int size = entry[0] == 0 ? 256 : entry[0];
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(entry[12..]);
            icon.Add((size, Resource(root, IconType, id) ?? throw new InvalidDataException($"Icon image {id} of the group is missing.")));
        }
        return icon;
    }
}
