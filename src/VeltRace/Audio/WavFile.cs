using System.Buffers.Binary;

namespace VeltRace.Audio;

/// <summary>
/// Writes sound as a WAV file: 16-bit PCM, stereo, 44.1 kHz, the sizes in its header filled in when it
/// closes. A file stops growing at about 2 GB (some three hours), which no WAV reader refuses.
/// </summary>
internal sealed class WavWriter : IDisposable
{
    public const int SampleRate = Velt.Engine.Mixer.SampleRate;
    private const int Channels = 2;
    private const long MaxDataBytes = int.MaxValue - 64;

    private readonly FileStream _file;
    private readonly byte[] _chunk = new byte[8192];
    private long _dataBytes;
    private bool _disposed;

    public WavWriter(string path)
    {
        string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(Header(0));
    }

    public string FilePath => _file.Name;

    /// <summary>True once the file reached its largest size; later samples are dropped.</summary>
    public bool Full { get; private set; }

    /// <summary>Appends interleaved left and right samples, -1 to 1 (clamped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        int at = 0;
        while (at < samples.Length && !Full)
        {
            int n = Math.Min(_chunk.Length / 2, samples.Length - at);
            if (_dataBytes + (n * 2) > MaxDataBytes)
            {
                Full = true;
                break;
            }
            for (int i = 0; i < n; i++)
                BinaryPrimitives.WriteInt16LittleEndian(_chunk.AsSpan(i * 2), ToPcm(samples[at + i]));
            _file.Write(_chunk, 0, n * 2);
            _dataBytes += n * 2;
            at += n;
        }
    }

    public static short ToPcm(float v) => (short)Math.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, -1f, 1f) * short.MaxValue);

    /// <summary>Writes a whole sound at once.</summary>
    public static void WriteFile(string path, ReadOnlySpan<float> samples)
    {
        using var w = new WavWriter(path);
        w.Write(samples);
    }

    private static byte[] Header(long dataBytes)
    {
        var h = new byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(4), (int)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), SampleRate * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(40), (int)dataBytes);
        return h;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _file.Position = 0;
            _file.Write(Header(_dataBytes));
        }
        finally
        {
            _file.Dispose();
        }
    }
}
