namespace VeltRace.Tests.Support;

/// <summary>A fact about the Windows build run under Wine on an X display (bash .ci/run installs wine64 on Debian).</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (new WindowFactAttribute().Skip is { } skip) Skip = skip;
        else if (WinePrefix.Wine is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Needs Wine: install wine and wine64 (bash .ci/run does on Debian).";
    }
}
