using System.Diagnostics;
using System.Globalization;

namespace VeltRace.Window;

/// <summary>Where F12 puts its screenshots: the user's pictures folder, under a name of the moment.</summary>
internal static class Pictures
{
    /// <summary>"velt-race-YYYYMMDD-HHMMSS.png" for the local time <paramref name="at"/>.</summary>
    public static string FileName(DateTime at) =>
        string.Create(CultureInfo.InvariantCulture, $"velt-race-{at:yyyyMMdd-HHmmss}.png");

    /// <summary>
    /// The pictures folder: on Linux what <c>xdg-user-dir PICTURES</c> answers (when it names a folder
    /// other than home itself, its answer when none is set up), else ~/Pictures; elsewhere the
    /// system's Pictures folder.
    /// </summary>
    public static string Folder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsLinux())
        {
            string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return pictures.Length > 0 ? pictures : Path.Combine(home, "Pictures");
        }
        return ChooseLinuxFolder(AskXdgUserDir(), home);
    }

    /// <summary>The Linux choice given the answer of xdg-user-dir (null when it could not run).</summary>
    public static string ChooseLinuxFolder(string? xdgAnswer, string home)
    {
        string answer = xdgAnswer?.Trim() ?? string.Empty;
        if (answer.Length > 0 && Path.IsPathRooted(answer)
            && !string.Equals(Path.TrimEndingDirectorySeparator(answer), Path.TrimEndingDirectorySeparator(home), StringComparison.Ordinal))
            return answer;
        return Path.Combine(home, "Pictures");
    }

    private static string? AskXdgUserDir()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("xdg-user-dir", ["PICTURES"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(2000) || process.ExitCode != 0) return null;
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // not installed
        }
    }
}
