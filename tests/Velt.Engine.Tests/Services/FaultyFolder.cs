using System.Diagnostics;

namespace Velt.Engine.Tests.Services;

/// <summary>
/// A folder whose writes really fail: a read-only or a 16 KiB tmpfs, mounted for the test and
/// unmounted on dispose. Mounting needs root; <see cref="Unavailable"/> says why when it cannot be had.
/// </summary>
internal sealed class FaultyFolder : IDisposable
{
    private static readonly Lazy<string?> Why = new(Probe);

    private FaultyFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>Null when a tmpfs can be mounted here, else the reason a test skips.</summary>
    public static string? Unavailable => Why.Value;

    /// <summary>A tmpfs that refuses every write, even root's.</summary>
    public static FaultyFolder ReadOnly() => Mount("ro,size=16k");

    /// <summary>A 16 KiB tmpfs filled to the last byte.</summary>
    public static FaultyFolder Full()
    {
        var folder = Mount("size=16k");
        try
        {
            using var filler = new FileStream(System.IO.Path.Combine(folder.Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[1024];
            try
            {
                while (true) filler.Write(block);
            }
            catch (IOException)
            {
                // the disk is full
            }
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        return folder;
    }

    private static FaultyFolder Mount(string options)
    {
        string dir = Directory.CreateTempSubdirectory("velt-faulty-").FullName;
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir) != 0)
        {
            Directory.Delete(dir);
            throw new InvalidOperationException($"mount -o {options} failed on {dir}");
        }
        return new FaultyFolder(dir);
    }

    public void Dispose()
    {
        Run("umount", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "Needs Linux tmpfs mounts.";
        if (!IsRoot()) return "Needs root to mount a small tmpfs (CI runs as root).";
        try
        {
            using var probe = Mount("size=16k");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"Cannot mount a tmpfs here: {e.Message}.";
        }
    }

    /// <summary>Whether this process runs as root, read from /proc.</summary>
    public static bool IsRoot()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith("Uid:", StringComparison.Ordinal)) continue;
            var fields = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 2 && fields[2] == "0";
        }
        return false;
    }

    public static int Run(string program, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}

/// <summary>A fact that needs <see cref="FaultyFolder"/>: skipped with the reason where no tmpfs can be mounted.</summary>
public sealed class FaultyFolderFactAttribute : FactAttribute
{
    public FaultyFolderFactAttribute()
    {
        if (FaultyFolder.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A theory that needs <see cref="FaultyFolder"/>.</summary>
public sealed class FaultyFolderTheoryAttribute : TheoryAttribute
{
    public FaultyFolderTheoryAttribute()
    {
        if (FaultyFolder.Unavailable is { } why) Skip = why;
    }
}
