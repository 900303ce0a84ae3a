namespace Velt.Engine;

/// <summary>A colour with 8-bit channels, 0 to 255.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public ColorRgba ToRgba() => ColorRgba.FromBytes(R, G, B, A);

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
