using System.Net;
using Velt.Engine;
using VeltRace.Audio;

namespace VeltRace;

/// <summary>
/// What the game reaches outside the process when a player runs it: the sound output, the haptics,
/// the network and the wall clock, handed to the runtime when the session starts.
/// </summary>
internal sealed record HostPlatform(IAudioBackend Audio, IHapticsBackend Haptics, HttpMessageHandler Http, TimeProvider WallClock)
{
    // One handler for the process, so connections are pooled across sessions. Redirects stay with the
    // game, which follows them by its own rules.
    private static readonly HttpMessageHandler SharedHttp = new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        UseCookies = false,
    };

    /// <summary>A run without a window: nothing is heard, and every pulse counts as felt (the recorder keeps them).</summary>
    public static HostPlatform Headless() => new(new SilentAudio(), new RecordingHaptics(), SharedHttp, TimeProvider.System);

    /// <summary>
    /// The desktop window: sound goes to the audio device once the window has opened it, and nothing
    /// on a desktop can be felt, so the settings hide the vibration switch.
    /// </summary>
    public static HostPlatform Window() => new(new AudioOutlet(), new RecordingHaptics { CanVibrate = false }, SharedHttp, TimeProvider.System);

    public EngineOptions Apply(EngineOptions options) =>
        options with { Audio = Audio, Haptics = Haptics, Http = Http, WallClock = WallClock };
}
