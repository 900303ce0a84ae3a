/*
 * Checks the release archives for each platform by parsing their ELF, PE and Mach-O files as
 * bytes, so nothing in them has to run on the testing machine. The shared ReleaseBuild supplies
 * the archive and its unpacked folder for each runtime identifier, and Layout says where that
 * platform keeps code and shipped files. One theory compares every archive with its layout, others
 * look into the Windows executable and the macOS app, and the last test prints a table of figures.
 * The macOS checks share MachOFiles to pick the binaries and Trimmed to compare versions.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using VeltRace.Platform;
using VeltRace.Tests.Support.Binaries;
using VeltRace.Window;
using Xunit.Abstractions;

namespace VeltRace.Tests.Packaging;

/// <summary>
/// All four archives as a player downloads them, read binary by binary on this machine: the layout
/// the README gives, each binary's platform and architecture, the Windows executable's kind and
/// icon, the macOS app, its minimum system and its code signatures.
/// </summary>
[Collection(ReleaseBuild.Collection)]
public sealed class ReleaseArchiveTests(ReleaseBuild release, ITestOutputHelper output)
{
    private const string App = "Velt Race.app";

    public static TheoryData<string> Rids => [.. ReleaseBuild.Rids];

    /// <summary>Where each archive keeps the game's files, and the files that must be there.</summary>
    private static (string Code, string Shipped, string[] Files) Layout(string rid) => rid switch
    {
        "linux-x64" => (".", ".", ["VeltRace", "libraylib.so", "libcoreclr.so", "velt-race.desktop", "install-desktop-entry.sh"]),
        "win-x64" => (".", ".", ["VeltRace.exe", "raylib.dll", "coreclr.dll"]),
        _ => ($"{App}/Contents/MacOS", $"{App}/Contents/Resources",
            [$"{App}/Contents/Info.plist", $"{App}/Contents/MacOS/VeltRace", $"{App}/Contents/MacOS/libraylib.dylib", $"{App}/Contents/MacOS/libcoreclr.dylib",
                $"{App}/Contents/Resources/velt-race.icns"]),
    };

    [ReleaseTheory]
    [MemberData(nameof(Rids))]
    public void Each_archive_is_one_folder_laid_out_as_the_README_says_holding_binaries_of_its_own_platform_only(string rid)
    {
        // The whole listing is compared, so a stray file beside the game's folder fails as surely
        // as a wrong name.
        Assert.Equal([ReleaseBuild.NameOf(rid)], Directory.GetFileSystemEntries(release.UnpackedOf(rid)).Select(Path.GetFileName));
        string folder = release.FolderOf(rid);
        var (code, shipped, files) = Layout(rid);
        var shippedFiles = new[] { "Assets/Fonts/Roboto-Bold.ttf", "Assets/Fonts/Roboto-LICENSE.txt", "Assets/Icons/" + GameIcon.FileName, "content/scenes/Game.json", "content/scenes/Level1.json" }
            .Select(f => Path.Combine(shipped, f));
        foreach (string file in files.Concat(shippedFiles))
            Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing from the {rid} archive");
        if (rid.StartsWith("osx", StringComparison.Ordinal))
        {
            // The archive is the app and nothing else; code and what it reads are kept apart, as bundles do.
            Assert.Equal([App], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            Assert.False(Directory.Exists(Path.Combine(folder, code, "content")), "content/ is beside the executable inside the app");
        }

        // The identifier is cut at its first hyphen, so osx-arm64 gives osx and arm64. NativeKind
        // has to use the same words for the comparisons below to hold.
        string platform = rid[..rid.IndexOf('-', StringComparison.Ordinal)], arch = rid[(rid.IndexOf('-', StringComparison.Ordinal) + 1)..];
        var strangers = new List<string>();
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(folder, file);
            // A file with no kind is passed over and the pair any, any fits every archive.
            // Anything else must match both halves: a win-x64 library in the osx-arm64 archive is
            // listed, and so is an osx-x64 one.
            if (NativeKind.Of(file) is { } kind && kind != ("any", "any") && kind != (platform, arch)) strangers.Add($"{relative} ({kind.Platform}-{kind.Arch})");
            // The pattern is tried on the file name alone, so a folder with such a name does not
            // count by itself.
            if (Regex.IsMatch(Path.GetFileName(file), "skia|harfbuzz|scottplot|velt\\.tools", RegexOptions.IgnoreCase)) strangers.Add($"{relative} (a developer tool)");
        }
        // Strangers are gathered first and asserted once, so a single failure names them all.
        Assert.True(strangers.Count == 0, $"The {rid} archive holds files of another platform or the tools: {string.Join(", ", strangers)}");
        if (platform == "win") Assert.Empty(Directory.GetFiles(folder, "*.desktop", SearchOption.AllDirectories).Concat(Directory.GetFiles(folder, "*.sh", SearchOption.AllDirectories)));

        // tar keeps the executable bits that Linux and macOS need; a zip carries none and Windows needs none.
        string executable = Path.Combine(folder, rid.StartsWith("osx", StringComparison.Ordinal) ? $"{code}/VeltRace" : rid == "win-x64" ? "VeltRace.exe" : "VeltRace");
        // HasFlag with three bits combined is true only when user, group and others may all
        // execute. The test machine's system matters too, since .NET cannot read Unix file modes
        // on Windows.
        if (platform != "win" && !OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(executable).HasFlag(UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute), $"{executable} is not executable");
        // The loop above lets a file of no kind or of any kind through; the executable itself must
        // be recognised as exactly this platform and architecture.
        Assert.Equal((platform, arch), NativeKind.Of(executable));
    }

    [ReleaseFact]
    public void The_Windows_executable_is_a_gui_program_for_x64_carrying_the_games_icon()
    {
        var exe = PeFile.Read(File.ReadAllBytes(Path.Combine(release.FolderOf("win-x64"), "VeltRace.exe")));
        // The GUI subsystem keeps Windows from opening a console window with the game. Managed
        // must be false, so the file is a native executable and not a .NET assembly.
        Assert.Equal((PeFile.Amd64, PeFile.GuiSubsystem, false), (exe.Machine, exe.Subsystem, exe.Managed));
        // The icon resource is the .ico that export-icon writes, image for image.
        var ico = IcoFile.Read(File.ReadAllBytes(Path.Combine(RepoFiles.Root, "src", "VeltRace", "Packaging", "Windows", "velt-race.ico")));
        // Comparing the sizes in order first also proves that both lists are equally long, so the
        // loop can index them together and each pair has the same size.
        Assert.Equal(ico.Select(i => i.Size), exe.Icon.Select(i => i.Size));
        for (int i = 0; i < ico.Count; i++) Assert.True(ico[i].Image.AsSpan().SequenceEqual(exe.Icon[i].Image), $"The {ico[i].Size}px icon image differs from the .ico");
        Assert.Contains(16, exe.Icon.Select(i => i.Size));
        Assert.Contains(256, exe.Icon.Select(i => i.Size));
    }

    [ReleaseTheory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void The_macOS_archive_is_an_app_that_names_its_executable_version_icon_and_the_window_librarys_minimum(string rid)
    {
        string contents = Path.Combine(release.FolderOf(rid), App, "Contents");
        var plist = Plist(Path.Combine(contents, "Info.plist"));
        Assert.Equal(("APPL", "VeltRace", "Velt Race"), (plist["CFBundlePackageType"], plist["CFBundleExecutable"], plist["CFBundleName"]));
        // At least two parts of letters, digits and hyphens, joined by dots: a.b-c passes, while a
        // single word or a..b fails.
        Assert.Matches(@"^[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$", plist["CFBundleIdentifier"]);
        Assert.Equal((RepoFiles.BuildVersion(), RepoFiles.BuildVersion()), (plist["CFBundleShortVersionString"], plist["CFBundleVersion"]));
        // The plist value is used as the file name just as it stands, so it must include the
        // extension for the icon to be found.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepoFiles.Root, "src", "VeltRace", "Packaging", "macOS", "velt-race.icns")),
            File.ReadAllBytes(Path.Combine(contents, "Resources", plist["CFBundleIconFile"])));

        // Finder refuses a system older than the app asks for; the game's own check and the window library agree with it.
        string minimum = $"{MacOSMinimum.Window.Major}.{MacOSMinimum.Window.Minor}";
        Assert.Equal(minimum, plist["LSMinimumSystemVersion"]);
        var library = MachOFile.Read(File.ReadAllBytes(Path.Combine(contents, "MacOS", "libraylib.dylib")));
        // The window library is what sets the minimum, so it must equal it; the loop below lets
        // the other binaries ask for less. If a new library raises its minimum,
        // MacOSMinimum.Window and the plist have to follow.
        Assert.Equal(MacOSMinimum.Window, Trimmed(library.MinimumSystem!));
        foreach (string file in MachOFiles(rid))
        {
            var macho = MachOFile.Read(File.ReadAllBytes(file));
            // A binary that states no minimum system fails here too, because the pattern does not
            // match null.
            Assert.True(macho.MinimumSystem is { } v && Trimmed(v) <= MacOSMinimum.Window, $"{Path.GetFileName(file)} needs macOS {macho.MinimumSystem}, newer than the app asks for");
        }
        var executable = MachOFile.Read(File.ReadAllBytes(Path.Combine(contents, "MacOS", "VeltRace")));
        // The file type tells a program from a dynamic library, which is also a Mach-O file and
        // would pass the version check above.
        Assert.Equal(MachOFile.Executable, executable.FileType);
    }

    [ReleaseTheory]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void Every_signed_macOS_binary_has_page_hashes_that_match_and_on_arm64_every_one_is_signed(string rid)
    {
        // Faults are collected over all the binaries, so one run reports each bad file with its
        // reason.
        var broken = new List<string>();
        foreach (string file in MachOFiles(rid))
        {
            var signature = MachOFile.Read(File.ReadAllBytes(file)).Signature;
            if (signature is null)
            {
                // Apple silicon runs no code without a signature; an Intel Mac does.
                if (rid == "osx-arm64") broken.Add($"{Path.GetFileName(file)}: unsigned");
                continue;
            }
            // Mismatch can be null even though the pages do not match; the message then says that
            // no code directory was there to compare with.
            if (!signature.PagesMatch) broken.Add($"{Path.GetFileName(file)}: {signature.Mismatch ?? "no code directory"}");
        }
        Assert.True(broken.Count == 0, string.Join("; ", broken));
        // The executable is signed ad hoc at publish, after the runtime's path was written into it.
        var apphost = MachOFile.Read(File.ReadAllBytes(Path.Combine(release.FolderOf(rid), App, "Contents", "MacOS", "VeltRace"))).Signature;
        // The loop accepts unsigned files on osx-x64, but the game's own executable must be signed
        // on both architectures. A null signature fails the pattern and is reported as none.
        Assert.True(apphost is { AdHoc: true, PagesMatch: true }, $"VeltRace's signature: {apphost?.Kind ?? "none"}");
    }

    /// <summary>
    /// The table is there to be read, and the only assertion is that each archive exists. Building
    /// it still parses the binaries, so one that makes a reader throw fails the test.
    /// </summary>
    [ReleaseFact]
    public void The_four_archives_in_one_table()
    {
        // The figures a release note gives, read from the archives themselves.
        output.WriteLine("| archive | size | architectures | minimum system | signature | icon |");
        output.WriteLine("|---|---|---|---|---|---|");
        foreach (string rid in ReleaseBuild.Rids)
        {
            string folder = release.FolderOf(rid);
            var binaries = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => (File: f, Kind: NativeKind.Of(f))).Where(b => b.Kind is not null).ToList();
            // Files of any platform are left out and repeats removed, so a clean archive shows one
            // entry here and a second entry means a foreign binary got in.
            string archs = string.Join(", ", binaries.Select(b => b.Kind!.Value).Where(k => k != ("any", "any")).Select(k => $"{k.Platform}-{k.Arch}").Distinct());
            string minimum, signature, icon;
            if (rid == "linux-x64")
            {
                // Each binary may ask for a different glibc, and the archive runs only where the
                // most demanding one does, so the largest value is the minimum for the whole.
                var glibc = binaries.Where(b => b.Kind!.Value.Platform == "linux").Select(b => ElfFile.NewestGlibc(File.ReadAllBytes(b.File))).Max();
                minimum = $"glibc {glibc}";
                signature = "none (Linux)";
                icon = "Assets/Icons/velt-race.png, set on the window; velt-race.desktop";
            }
            else if (rid == "win-x64")
            {
                var exe = PeFile.Read(File.ReadAllBytes(Path.Combine(folder, "VeltRace.exe")));
                minimum = $"PE subsystem {exe.SubsystemVersion} (GUI); .NET 10 needs Windows 10";
                signature = "none (Authenticode not applied)";
                icon = $"VeltRace.exe icon group: {string.Join("/", exe.Icon.Select(i => i.Size))} px";
            }
            else
            {
                var machos = MachOFiles(rid).Select(f => (Name: Path.GetFileName(f), File: MachOFile.Read(File.ReadAllBytes(f)))).ToList();
                // The library's figure is set beside the highest among the rest, which shows
                // whether it alone decides the minimum.
                minimum = $"macOS {machos.Select(m => Trimmed(m.File.MinimumSystem!)).Max()} (libraylib.dylib; the rest {machos.Where(m => m.Name != "libraylib.dylib").Select(m => Trimmed(m.File.MinimumSystem!)).Max()})";
                // Files are grouped by the text describing their signature, so those signed alike
                // share one entry. Names are added only for groups of one or two; twelve files
                // signed alike appear just as a count.
                signature = string.Join("; ", machos.GroupBy(m => m.File.Signature is { } s ? $"{s.Kind}{(s.PagesMatch ? ", pages match" : ", PAGES DIFFER")}" : "unsigned")
                    .Select(g => $"{g.Count()} {g.Key}{(g.Count() <= 2 ? $" ({string.Join(", ", g.Select(m => m.Name))})" : string.Empty)}"));
                icon = $"Resources/velt-race.icns ({new FileInfo(Path.Combine(folder, App, "Contents", "Resources", "velt-race.icns")).Length / 1024} KB)";
            }
            // Dividing by 1048576 (1024 * 1024) gives the size in binary megabytes, so 52,428,800
            // bytes prints as 50.0.
            output.WriteLine($"| {Path.GetFileName(release.ArchiveOf(rid))} | {new FileInfo(release.ArchiveOf(rid)).Length / 1048576.0:0.0} MB | {archs} | {minimum} | {signature} | {icon} |");
        }
        Assert.All(ReleaseBuild.Rids, rid => Assert.True(File.Exists(release.ArchiveOf(rid))));
    }

    /// <summary>
    /// Looks only at files directly in the MacOS folder and tells binaries by their first four
    /// bytes, so libraries and extensionless programs are both found and shorter files are skipped.
    /// The filter is lazy: each enumeration opens the files again.
    /// </summary>
    private IEnumerable<string> MachOFiles(string rid) =>
        Directory.GetFiles(Path.Combine(release.FolderOf(rid), App, "Contents", "MacOS")).Where(f =>
        {
            byte[] head = new byte[4];
            using var file = File.OpenRead(f);
            return file.Read(head) == 4 && MachOFile.LooksLikeOne(head);
        });

    /// <summary>
    /// Version treats a missing part as lower than zero, so 15.0 and 15.0.0 are not equal. Keeping
    /// major and minor only makes them compare as the same system.
    /// </summary>
    private static Version Trimmed(Version v) => new(v.Major, Math.Max(v.Minor, 0));

    /// <summary>The top dictionary of an XML property list, its string values by key.</summary>
    private static Dictionary<string, string> Plist(string path)
    {
        // A plist dictionary lists its children as key, value, key, value, which is why the loop
        // moves two at a time and stops before a last key without a value.
        var dict = XDocument.Load(path).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            // A value that is not a string is stored as its element's name, so a true element
            // reads as "true" and a nested dictionary as "dict".
            if (dict[i].Name == "key") values[dict[i].Value] = dict[i + 1].Name == "string" ? dict[i + 1].Value : dict[i + 1].Name.LocalName;
        }
        return values;
    }
}
