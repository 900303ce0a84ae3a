namespace VeltRace.Tests.Support;

/// <summary>A theory about the release archives, which are built by tools/release.sh on Linux.</summary>
public sealed class ReleaseTheoryAttribute : TheoryAttribute
{
    public ReleaseTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The release archives are built on Linux.";
    }
}
