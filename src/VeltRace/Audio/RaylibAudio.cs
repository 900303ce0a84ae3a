using Raylib_cs;
using Velt.Engine;
using static Raylib_cs.Raylib;

namespace VeltRace.Audio;

/// <summary>
/// The audio device: one stereo stream that the mixer's samples are pushed into, a buffer at a time
/// as the device takes them. Without an audio device it takes nothing and says so once when it opens.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    public const string NoDeviceMessage = "no audio device: the game runs silent";

    /// <summary>Frames the device takes at a time (about 23 ms).</summary>
    public const int BufferFrames = 1024;

    /// <summary>The most frames kept waiting for the device; past it the oldest are dropped, so the sound never lags.</summary>
    private const int MaxQueued = BufferFrames * 6;

    private readonly Queue<short> _queue = new();
    private readonly short[] _buffer = new short[BufferFrames * 2];
    private AudioStream _stream;
    private bool _disposed;

    private RaylibAudio(bool ready)
    {
        IsReady = ready;
        if (!ready) return;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream(Mixer.SampleRate, 16, 2);
        PlayAudioStream(_stream);
    }

    /// <summary>False when the machine has no audio device: nothing is heard.</summary>
    public bool IsReady { get; }

    /// <summary>Opens the audio device; with no device, logs one warning to <paramref name="log"/>.</summary>
    public static RaylibAudio Open(Action<LogEntry> log)
    {
        // The native libraries' own lines about a missing device would bury ours; keep them out.
        SetTraceLogLevel(TraceLogLevel.None);
        QuietStderr.Run(InitAudioDevice);
        SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = IsAudioDeviceReady();
        if (!ready) log(new LogEntry(LogLevel.Warning, NoDeviceMessage, null));
        return new RaylibAudio(ready);
    }

    /// <summary>Hands interleaved stereo samples to the device, as many buffers as it has room for.</summary>
    public unsafe void Push(ReadOnlySpan<float> samples)
    {
        if (!IsReady || _disposed) return;
        foreach (float v in samples) _queue.Enqueue(WavWriter.ToPcm(v));
        while (_queue.Count > MaxQueued * 2) _queue.Dequeue();
        while (_queue.Count >= _buffer.Length && IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] = _queue.Dequeue();
            fixed (short* data = _buffer) UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!IsReady) return;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
