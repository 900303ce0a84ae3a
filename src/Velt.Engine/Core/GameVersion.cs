using System.Reflection;
using System.Runtime.InteropServices;

namespace Velt.Engine;

/// <summary>
/// The version of the game that is running, set once in the build (the <c>Version</c> property) and
/// stamped into every assembly; anything that records or shows which build made it reads it here.
/// </summary>
public static class GameVersion
{
    /// <summary>The version, e.g. "0.1.0".</summary>
    public static string Current { get; } = Read();

    /// <summary>The platform the process runs as, e.g. "linux-x64".</summary>
    public static string Platform => RuntimeInformation.RuntimeIdentifier;

    /// <summary>The line that opens the log: the game, its version and platform.</summary>
    public static string Banner => $"Velt Race {Current} ({Platform})";

    private static string Read()
    {
        string? text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text)) return typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A build metadata suffix ("+abc123") is not part of the version players see.
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? text : text[..plus];
    }
}
