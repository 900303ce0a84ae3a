using System.Diagnostics;

namespace VeltRace.Tests.Support;

/// <summary>A fact that kills the game at chosen system calls with strace: skipped with the reason where strace cannot trace.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    public StraceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux and strace.";
        else if (OnPath.Find("strace") is not { } strace) Skip = "Needs strace (Debian's strace; .ci/run installs it).";
        else if (!CanTrace(strace)) Skip = "strace cannot trace here (ptrace is not allowed).";
    }

    private static bool CanTrace(string strace)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(strace, ["-qq", "-o", "/dev/null", "true"]) { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
