using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// The noise stage of a virtual camera: Perlin noise that jitters the camera's position (in its own
/// frame) and rotation. <see cref="AmplitudeGain"/> scales both; at 0 the camera is still, so raising
/// it briefly makes the camera shake. The noise runs on game time, so the same frames give the same
/// jitter.
/// </summary>
public sealed class NoiseStage
{
    private double _time;

    /// <summary>Multiplies the amplitudes; 0 (the default) keeps the camera still.</summary>
    public float AmplitudeGain { get; set; }

    /// <summary>Multiplies <see cref="Frequency"/>.</summary>
    public float FrequencyGain { get; set; } = 1f;

    /// <summary>Noise cycles per second of game time at a frequency gain of 1.</summary>
    public float Frequency { get; set; } = 10f;

    /// <summary>Largest offset along the camera's right, up and forward at a gain of 1.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.3f, 0.3f, 0.1f);

    /// <summary>Largest turn in degrees about the camera's X (pitch), Y (yaw) and Z (roll) at a gain of 1.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(1.5f, 1.5f, 1f);

    /// <summary>Picks the noise pattern; two stages with the same seed jitter alike.</summary>
    public int Seed { get; set; }

    /// <summary>Moves the noise on by <paramref name="deltaSeconds"/> of game time.</summary>
    public void Advance(double deltaSeconds)
    {
        if (deltaSeconds > 0) _time += deltaSeconds * Frequency * FrequencyGain;
    }

    /// <summary>The jitter now: an offset in the camera's frame and a turn applied after its rotation.</summary>
    public void Sample(out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        float gain = AmplitudeGain;
        if (gain == 0f)
        {
            positionOffset = Vector3.Zero;
            rotationOffset = Quaternion.Identity;
            return;
        }
        uint seed = (uint)Seed;
        double t = _time;
        positionOffset = gain * PositionAmplitude * new Vector3(Noise(t, seed, 0), Noise(t, seed, 1), Noise(t, seed, 2));
        var degrees = gain * RotationAmplitude * new Vector3(Noise(t, seed, 3), Noise(t, seed, 4), Noise(t, seed, 5));
        rotationOffset = Tween.FromEulerDegrees(degrees);
    }

    /// <summary>One channel of 1D Perlin noise, in [-1, 1]; each channel is its own lattice of gradients.</summary>
    public static float Noise(double x, uint seed, int channel)
    {
        // Channels are shifted along the line too, so they do not all cross zero at the lattice points together.
        x += channel * 17.31;
        double floor = Math.Floor(x);
        long cell = (long)floor;
        float f = (float)(x - floor);
        uint key = seed ^ ((uint)channel * 0x9E3779B9u);
        float g0 = Gradient(cell, key);
        float g1 = Gradient(cell + 1, key);
        float fade = f * f * f * ((f * ((f * 6f) - 15f)) + 10f);
        float n0 = g0 * f;
        float n1 = g1 * (f - 1f);
        // The 1D Perlin value stays within ±0.5; doubling spreads it over [-1, 1].
        return 2f * (n0 + (fade * (n1 - n0)));
    }

    private static float Gradient(long cell, uint key)
    {
        uint h = (uint)cell ^ (uint)(cell >> 32) ^ key;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h / (float)uint.MaxValue * 2f) - 1f;
    }
}
