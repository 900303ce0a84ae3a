namespace Velt.Engine.Synth;

/// <summary>Stereo samples the synthesiser made: interleaved left and right, -1 to 1, at <see cref="SoundRenderer.SampleRate"/>.</summary>
public sealed class RenderedSound(float[] samples, bool loop)
{
    public float[] Samples { get; } = samples;

    public int Frames => Samples.Length / 2;

    /// <summary>A loop's last frame leads straight into its first.</summary>
    public bool Loop { get; } = loop;

    public double Seconds => (double)Frames / SoundRenderer.SampleRate;
}

/// <summary>A piece made into sound: one buffer a layer (null where no part plays), all of the same length.</summary>
public sealed class RenderedPiece(RenderedSound?[] layers, int frames, bool loop)
{
    public RenderedSound?[] Layers { get; } = layers;

    public int Frames { get; } = frames;

    public bool Loop { get; } = loop;

    /// <summary>All layers summed: the piece as it sounds with every layer in.</summary>
    public RenderedSound Full()
    {
        var sum = new float[Frames * 2];
        foreach (var layer in Layers)
        {
            if (layer is null) continue;
            var s = layer.Samples;
            for (int i = 0; i < sum.Length; i++) sum[i] += s[i];
        }
        return new RenderedSound(sum, Loop);
    }
}
