namespace VeltRace.Tests.Support;

/// <summary>A fact about the linux-x64 release, which is built and run only on Linux.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The linux-x64 release is built and run on Linux.";
    }
}
