namespace VeltRace.Tests.Support.Binaries;

/// <summary>The platform and architecture a file of an archive is built for, read from its header.</summary>
internal static class NativeKind
{
    private const ushort Arm64Pe = 0xAA64;

    // A ReadyToRun assembly's machine field is the target machine xor a mark of its operating system.
    private static readonly (string Platform, ushort Mark)[] ReadyToRunMarks = [("win", 0), ("linux", 0x7B79), ("osx", 0x4644), ("freebsd", 0xADC4)];

    /// <summary>("linux"|"win"|"osx"|"any", "x64"|"arm64"|"any"), or null for a file that is not a binary.</summary>
    public static (string Platform, string Arch)? Of(string path)
    {
        byte[] head = new byte[64];
        int read;
        using (var file = File.OpenRead(path)) read = file.Read(head);
        var span = head.AsSpan(0, read);
        if (ElfFile.LooksLikeOne(span))
        {
            ushort machine = ElfFile.Machine(File.ReadAllBytes(path));
            return ("linux", machine == ElfFile.X86_64 ? "x64" : machine == ElfFile.Aarch64 ? "arm64" : $"elf-0x{machine:X}");
        }
        if (MachOFile.LooksLikeOne(span))
        {
            var macho = MachOFile.Read(File.ReadAllBytes(path));
            return ("osx", macho.CpuType == MachOFile.X86_64 ? "x64" : macho.CpuType == MachOFile.Arm64 ? "arm64" : $"macho-0x{macho.CpuType:X}");
        }
        if (!PeFile.LooksLikeOne(span)) return null;
        var pe = PeFile.Read(File.ReadAllBytes(path));
        if (!pe.Managed) return ("win", PeArch(pe.Machine));
        if (pe.Machine == PeFile.I386) return ("any", "any");
        foreach (var (platform, mark) in ReadyToRunMarks)
        {
            string arch = PeArch((ushort)(pe.Machine ^ mark));
            if (!arch.StartsWith("pe-", StringComparison.Ordinal)) return (platform, arch);
        }
        return ("unknown", $"pe-0x{pe.Machine:X}");
    }

    private static string PeArch(ushort machine) => machine switch
    {
        PeFile.Amd64 => "x64",
        Arm64Pe => "arm64",
        PeFile.I386 => "x86",
        _ => $"pe-0x{machine:X}",
    };
}
