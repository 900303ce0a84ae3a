using System.Diagnostics;
using System.Globalization;

namespace Velt.Engine;

/// <summary>
/// The temporary files of atomic writes ("NAME.tmp-PID"), and the removal of those left behind by a
/// run that was killed mid-write: their process is gone, so nothing will rename them.
/// </summary>
public static class TemporaryFiles
{
    public const string Marker = ".tmp-";

    /// <summary>This process's temporary file for a write of <paramref name="path"/>.</summary>
    public static string For(string path) => $"{path}{Marker}{Environment.ProcessId}";

    /// <summary>Removes in <paramref name="folder"/> the temporary files of names starting <paramref name="namePrefix"/> whose process no longer runs.</summary>
    public static void RemoveStale(string folder, string namePrefix)
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var file in Directory.EnumerateFiles(folder, namePrefix + "*" + Marker + "*"))
            {
                string name = Path.GetFileName(file);
                int at = name.LastIndexOf(Marker, StringComparison.Ordinal);
                if (at < namePrefix.Length) continue;
                string pid = name[(at + Marker.Length)..];
                if (!int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
                    || id == Environment.ProcessId || !IsRunning(id))
                    TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed cannot be written either; the first write says so.
        }
    }

    public static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start-up to remove.
        }
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
