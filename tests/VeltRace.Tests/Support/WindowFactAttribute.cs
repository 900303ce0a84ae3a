namespace VeltRace.Tests.Support;

/// <summary>A fact that needs an X display: the one of the session, or an Xvfb the test starts.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // On CI a missing display server is a broken set-up, not a reason to skip.
        if (!XDisplay.CanProvide && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Needs an X display: set DISPLAY, or install Xvfb (bash .ci/run does on Debian).";
    }
}

/// <summary>A theory that needs an X display, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!XDisplay.CanProvide && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "Needs an X display: set DISPLAY, or install Xvfb (bash .ci/run does on Debian).";
    }
}
