using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace VeltRace.Tests.Support;

/// <summary>The display a window test runs on; a private Xvfb when the session has none, stopped on dispose.</summary>
internal sealed class XDisplay : IDisposable
{
    private readonly Process? _server;

    private XDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    public string Name { get; }

    /// <summary>True when the display is this test's own server, which the test may end.</summary>
    public bool IsPrivate => _server is not null;

    /// <summary>
    /// The session's display as it was when the tests were loaded: the command-line tests change
    /// DISPLAY for a moment while window tests start beside them.
    /// </summary>
    private static string? SessionDisplay { get; set; }

#pragma warning disable CA2255 // A test assembly: the one moment before any test runs is what is wanted.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void NoteSessionDisplay() =>
        SessionDisplay = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

    public static string? XvfbPath => OnPath.Find("Xvfb");

    public static bool CanProvide => OperatingSystem.IsLinux() && (SessionDisplay is not null || XvfbPath is not null);

    public static XDisplay Open()
    {
        if (SessionDisplay is { } session) return new XDisplay(session, null);
        string xvfb = XvfbPath ?? throw new InvalidOperationException("Neither DISPLAY nor Xvfb is available.");
        // -displayfd lets the server pick a free display number and tell us which.
        var server = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(line.Result))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number within 10 s.");
        }
        return new XDisplay(":" + line.Result.Trim(), server);
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_server is null || _disposed) return;
        _disposed = true;
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
