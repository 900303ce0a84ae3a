namespace VeltRace.Tests.Support;

/// <summary>A window fact that also reads the window's X properties, with xprop and xwininfo (Debian's x11-utils).</summary>
public sealed class XPropFactAttribute : FactAttribute
{
    public XPropFactAttribute()
    {
        if (new WindowFactAttribute().Skip is { } skip) Skip = skip;
        else if (OnPath.Find("xprop") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Needs xprop and xwininfo: install x11-utils (bash .ci/run does on Debian).";
    }
}
