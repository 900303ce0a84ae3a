namespace Velt.Engine;

/// <summary>
/// A sound as a data asset. Samples are optional (a back end may load the sound by <see cref="Name"/>);
/// when present they are interleaved floats in -1..1 and give the length.
/// </summary>
public sealed class AudioClip : DataAsset
{
    private float _length;

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; set; } = 44100;

    public int Channels { get; set; } = 1;

    public float[]? Samples { get; set; }

    /// <summary>Seconds: from the samples when there are any, otherwise as set.</summary>
    public float Length
    {
        get => Samples is { Length: > 0 } s && SampleRate > 0 && Channels > 0
            ? (float)s.Length / Channels / SampleRate
            : _length;
        set => _length = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }
}
