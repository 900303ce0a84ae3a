using Velt.Engine.Tests.Services;

namespace VeltRace.Tests.Support;

/// <summary>A fact that runs the game as an unprivileged user: needs root and setpriv, else skipped with the reason.</summary>
public sealed class SetprivFactAttribute : FactAttribute
{
    public SetprivFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Needs Linux and setpriv.";
        else if (!FaultyFolder.IsRoot()) Skip = "Needs root to run the game as another user (CI runs as root).";
        else if (!File.Exists("/usr/bin/setpriv") && !File.Exists("/bin/setpriv")) Skip = "Needs setpriv (util-linux) to run the game as another user.";
    }
}
